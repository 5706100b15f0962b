/*
 * Takes one bike's fuel tank through burning, running dry, refuelling at a station and a complete
 * refill, without a network. The constructor builds the ride and its tank; the tests move time on
 * with Hold or Step and read fuel, engine flag, buttons and log. Running dry changes several
 * things together: motorLigado drops, the body turns kinematic, the engine sound goes off and the
 * refill button appears, and adding fuel reverses them. xUnit creates a new instance per test, so
 * no fuel or log entry carries over.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Economy;
using Empinada.Game.Tests.Bike;

namespace Empinada.Game.Tests.Economy;

/// <summary>The bike's fuel tank with its default tuning (100 units, 5 a second, 20 a press): the burn, the empty stop, refuelling
/// at a station and the refill-tank button.</summary>
public sealed class FuelTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly RideFixture _f;
    private readonly MotoGaso _tank;

    public FuelTests()
    {
        // A bare MotoGaso supplies the class's own tuning, which is copied over whatever
        // FuelTankBuilder set. The burn and refuel numbers in the tests hold only with these
        // values, and they have to be in place before the bike starts.
        var defaults = new MotoGaso();
        _f = new RideFixture(0, log: new Logger(_log), beforeStart: root =>
        {
            // Off the network nothing owns the bike and its owner-only parts are gone at once; the tank is given again, as the owner has it.
            var tank = FuelTankBuilder.Add(root);
            tank.combustivelMaximo = defaults.combustivelMaximo;
            tank.consumoPorSegundo = defaults.consumoPorSegundo;
            tank.quantidadeAbastecimento = defaults.quantidadeAbastecimento;
        });
        // The tank is created inside the callback, so it can be looked up only after the fixture
        // has been built.
        _tank = _f.Root.GetComponent<MotoGaso>()!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Refuel belongs to a station and shows within its trigger; Refill belongs to the dry tank and
    /// shows once the engine has stopped.
    /// </summary>
    private SceneObject Refuel => _tank.botaoAbastecer!;
    private SceneObject Refill => _tank.botaoReabastecer!;
    private SceneObject Sound => _tank.objetoAudioMotor!;

    [Fact]
    public void TheTankBurnsFiveUnitsASecondWhateverTheThrottleAndStopsTheEngineInTheFrameItRunsDry()
    {
        Assert.Equal((100f, 5f, 20f, true), (new MotoGaso().combustivelMaximo, new MotoGaso().consumoPorSegundo, new MotoGaso().quantidadeAbastecimento, new MotoGaso().motorLigado));
        Assert.Same(_f.Root.Transform.Find(FuelTankBuilder.EngineSoundName)!.SceneObject, Sound);
        Assert.False(Refuel.ActiveSelf);
        Assert.False(Refill.ActiveSelf);
        // Some fuel has been burnt by now, so the burn is measured from here and not from 100. Two
        // seconds take 2 × 5 = 10 units, with the throttle and again without it.
        float before = _tank.combustivelAtual;
        _f.Hold(2f, acceleration: 1f);
        Assert.Equal(before - 10f, _tank.combustivelAtual, 1);
        _f.Hold(2f);
        Assert.Equal(before - 20f, _tank.combustivelAtual, 1);
        Assert.Equal(_tank.combustivelAtual / 100f, _tank.sliderCombustivel!.Value, 4);

        // Going one frame at a time proves that the engine stops in the very frame the fuel
        // reaches 0, and that a running engine never enters a frame with an empty tank.
        while (_tank.motorLigado)
        {
            float was = _tank.combustivelAtual;
            Assert.True(was > 0f);
            _f.Hold(GameStep.Frame);
            Assert.Equal(_tank.combustivelAtual <= 0f, !_tank.motorLigado);
        }
        // An exact 0 shows that the last burn is cut off at the bottom; a frame's share would
        // otherwise usually end a little below it.
        Assert.Equal(0f, _tank.combustivelAtual);
        Assert.Equal(0f, _tank.sliderCombustivel.Value);
        Assert.True(_tank.rbMoto!.IsKinematic);
        Assert.False(Sound.ActiveSelf);
        Assert.True(Refill.ActiveSelf);
        Assert.Contains("🛑 Motor DESLIGADO! Sem combustível!", _log.Messages(LogLevel.Info));

        var frozen = _f.Root.Transform.Position;
        // The kinematic body ignores the throttle, and with the engine off the tank isn't drawn
        // below 0.
        _f.Hold(1f, acceleration: 1f);
        Assert.InRange(Vector3.Distance(frozen, _f.Root.Transform.Position), 0f, 0.001f);
        Assert.Equal(0f, _tank.combustivelAtual);
    }

    [Fact]
    public void AStationShowsTheRefuelButtonAndEachPressAddsFuelUpToTheBrimStartingAStoppedEngine()
    {
        // Away from a station a press logs an error and adds nothing, which the level still under
        // 100 shows.
        _tank.AdicionarCombustivel();
        Assert.Contains("❌ Moto não está no posto para abastecer!", _log.Messages(LogLevel.Error));
        Assert.True(_tank.combustivelAtual < 100f);

        var station = Station(AtivarBotaoAbastecer.StationName);
        _f.Step(0.1f);
        Assert.True(_tank.podeAbastecer);
        Assert.True(Refuel.ActiveSelf);
        Assert.Contains("Moto chegou ao posto! Ativando o botão de abastecer.", _log.Messages(LogLevel.Info));
        // 90 + 20 would be 110, so the expected 100 shows the cap at combustivelMaximo.
        _tank.combustivelAtual = 90f;
        _tank.AdicionarCombustivel();
        Assert.Equal(100f, _tank.combustivelAtual);

        // A full tank lasts 100 / 5 = 20 s, so the loop ends after about 40 holds. The press that
        // follows starts from 0 and gives exactly 20.
        while (_tank.motorLigado)
            _f.Hold(0.5f);
        _tank.AdicionarCombustivel();
        Assert.Equal(20f, _tank.combustivelAtual);
        Assert.True(_tank.motorLigado);
        Assert.False(_tank.rbMoto!.IsKinematic);
        Assert.True(Sound.ActiveSelf);
        Assert.False(Refill.ActiveSelf);
        Assert.Contains("🚀 Motor LIGADO!", _log.Messages(LogLevel.Info));

        // The station moves away instead of the bike, so the bike isn't disturbed; the exit is
        // noticed in the step that follows.
        station.Transform.Position += new Vector3(0f, 0f, 200f);
        _f.Step(0.1f);
        Assert.False(_tank.podeAbastecer);
        Assert.False(Refuel.ActiveSelf);
        Assert.Contains("🚫 Moto saiu do posto!", _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheRefillTankButtonFillsTheTankAnywhereAndStartsTheEngine()
    {
        while (_tank.motorLigado)
            _f.Hold(0.5f);
        _tank.ReabastecerTanque();
        Assert.Equal(100f, _tank.combustivelAtual);
        Assert.Equal(1f, _tank.sliderCombustivel!.Value);
        Assert.True(_tank.motorLigado);
        Assert.False(Refill.ActiveSelf);
        Assert.False(_tank.rbMoto!.IsKinematic);
    }

    [Fact]
    public void AStationNotNamedPostoShowsTheButtonOnlyThroughTheBikeItself()
    {
        // The station tag is enough for the bike's own check to show the button. The arrival
        // message depends on the name as well and stays out.
        Station("Posto Velho");
        _f.Step(0.1f);
        Assert.True(Refuel.ActiveSelf);
        Assert.DoesNotContain("Moto chegou ao posto! Ativando o botão de abastecer.", _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ATaggedBikeWithoutTheButtonIsReportedOnEntryAndExit()
    {
        var station = Station(AtivarBotaoAbastecer.StationName);
        // Starts 30 m off, outside the station's box, then moves in and out again with a step
        // after each move so that the physics sees both crossings. That makes one warning on entry
        // and one on exit.
        var stranger = _f.World.CreateObject("Outra Moto", station.Transform.Position + new Vector3(0f, 0f, 30f));
        stranger.Tag = BikeBuilder.BikeTag;
        stranger.AddComponent<BoxCollider>().Size = Vector3.One;
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        _f.Step(0.1f);
        stranger.Transform.Position = station.Transform.Position;
        _f.Step(0.1f);
        stranger.Transform.Position += new Vector3(0f, 0f, 30f);
        _f.Step(0.1f);
        Assert.Equal(2, _log.Messages(LogLevel.Warning).Count(m => m == "Botão de abastecer não encontrado na moto."));
    }

    // A trigger volume round the bike, tagged as a station, named as given.
    private SceneObject Station(string name)
    {
        var o = _f.World.CreateObject(name, _f.Root.Transform.Position);
        o.Tag = MotoGaso.StationTag;
        var box = o.AddComponent<BoxCollider>();
        // Centred on the bike, the box reaches 5 m each way along X and Z, so the bike is inside
        // from the first step.
        box.Size = new Vector3(10f, 6f, 10f);
        box.IsTrigger = true;
        o.AddComponent<AtivarBotaoAbastecer>();
        return o;
    }
}
