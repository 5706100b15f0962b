/*
 * Tests two heat effects driven by held or tapped keys: sparks, whose emission rate follows a
 * temperature, and the exhaust, whose colour follows a heat level. The tests share a world fed by
 * scripted input and a log kept in memory; xUnit creates the class anew for each test, so no heat
 * or key state carries over. Time passes only through world steps, which lets the tests compare
 * the results with worked-out times.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Controls;
using Empinada.Game.Features;

namespace Empinada.Game.Tests.Features;

public sealed class SparksAndExhaustTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public SparksAndExhaustTests() => _world = new World(new WorldOptions { InputSource = _input, Log = new Logger(_log), Seed = 3 });

    [Fact]
    public void SparksStartAboutSixPointThreeSecondsIntoAHoldAndLevelOffAtOneHundredSixtyASecond()
    {
        var sparks = _world.Build(() =>
        {
            var o = _world.CreateObject("Faiscas");
            o.AddComponent(new MobileButtonHandler { direction = 1, buttonPress = DefaultKeys.Sparks });
            return o.AddComponent(new FaiscaSystem { ps = o.AddComponent(new ParticleSystem { EmissionRate = 0f, MaxParticles = 1000 }) });
        });
        _input.Press(DefaultKeys.Sparks);
        // Minus one marks a moment not yet seen, so each of the two times is recorded once, at the
        // end of the first frame that shows it.
        float t = 0f, firing = -1f, first = -1f;
        while (t < 40f)
        {
            _world.Step(GameStep.Frame);
            t += GameStep.Frame;
            if (firing < 0f && sparks.ps!.EmissionRate > 0f)
                firing = t;
            if (first < 0f && sparks.ps!.Particles.Count > 0)
                first = t;
        }
        // The temperature passes 50 at 5 × ln 3.5 ≈ 6.26 s; the rate then rises from nothing, so the first spark flies a moment later.
        Assert.InRange(firing, 6.2f, 6.32f);
        Assert.InRange(first - firing, 0f, 0.3f);
        // The temperature nears 70 without reaching it: after 40 s it is 70 × (1 − e^-8) ≈ 69.98,
        // a rate of about 159.8.
        Assert.InRange(sparks.ps!.EmissionRate, 159f, 160f);
        Assert.InRange(sparks.ps.Particles.Count, 150, 170);

        _input.Release(DefaultKeys.Sparks);
        // Let go, it cools with a time constant of 1 s: below 50 within half a second, and the last sparks die out.
        GameStep.Seconds(_world, 0.5f);
        Assert.False(sparks.buttonPressed.Value);
        // At or below zero, not equal to it: cooling from 70 for half a second gives about 42.5,
        // where the rate is 8 × (42.5 − 50) = −60.
        Assert.True(sparks.ps.EmissionRate <= 0f);
        GameStep.Seconds(_world, 1.5f);
        Assert.Empty(sparks.ps.Particles);
    }

    /// <summary>
    /// Above 20 the rate is 8 × (temperature − 50), so 20.01 gives 8 × −29.99 = −239.92 and 70
    /// gives 160; at 20 and below it is cut to zero, which makes a jump there.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(20.01f, -239.92f)]
    [InlineData(50f, 0f)]
    [InlineData(70f, 160f)]
    public void TheRateIsZeroAtOrBelowTwentyAndNegativeBetweenTwentyAndFifty(float temperature, float rate) =>
        Assert.Equal(rate, FaiscaSystem.Rate(temperature), 2);

    [Fact]
    public void TheExhaustHeatsOverThirtySecondsCoolsOverThirtyAndReheatsFromCold()
    {
        var cold = new Material("Cromado", new Color(0.8f, 0.8f, 0.8f));
        var hot = new Material("Quente", new Color(1.6f, 0.4f, 0.1f));
        var heat = _world.Build(() =>
        {
            var pipe = _world.CreateObject("Escapamento").AddComponent<MeshRenderer>();
            pipe.SharedMaterial = cold;
            return pipe.SceneObject.AddComponent(new EsquentarEscape { escapamento = pipe, materialNormal = cold, materialAquecido = hot, teclaAquecer = DefaultKeys.Exhaust });
        });
        // Reads the renderer's material anew on each call, so it still holds if the effect swaps
        // the material.
        Color Shown() => heat.escapamento!.SharedMaterial.Color;

        Tap(DefaultKeys.Exhaust);
        Assert.Contains("Botão pressionado. Iniciando aquecimento...", _log.Messages(LogLevel.Info));
        GameStep.Seconds(_world, 15f);
        Assert.Equal(0.5f, heat.nivelCalorAtual, 1);
        Assert.Equal(1.2f, Shown().R, 1);
        // With the 15 s before, this passes the full 30, so the level must stop at exactly 1.
        GameStep.Seconds(_world, 16f);
        Assert.Equal(1f, heat.nivelCalorAtual);
        Assert.Equal(hot.Color.R, Shown().R, 4);
        Assert.Equal(hot.Color.B, Shown().B, 4);
        // The blend must not be written into the cold material itself, or there would be no cold
        // colour to return to.
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), cold.Color);

        Tap(DefaultKeys.Exhaust);
        Assert.Contains("Botão pressionado. Parando aquecimento...", _log.Messages(LogLevel.Info));
        GameStep.Seconds(_world, 20f);
        Assert.Equal(1f / 3f, heat.nivelCalorAtual, 1);
        // Heating again while still warm starts from cold: the level follows the time held.
        heat.IniciarAquecimento();
        GameStep.Seconds(_world, 0.1f);
        // A tenth of a second out of thirty is about 0.003; carrying on from the earlier third
        // would fail.
        Assert.True(heat.nivelCalorAtual < 0.01f, $"reheating began at {heat.nivelCalorAtual}");
        heat.PararAquecimento();
        GameStep.Seconds(_world, 1f);
        Assert.Equal(0f, heat.nivelCalorAtual);
        Assert.Equal(cold.Color, Shown());
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so that a later tap counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        _input.Press(key);
        _world.Step(GameStep.Frame);
        _input.Release(key);
        _world.Step(GameStep.Frame);
    }

    public void Dispose() => _world.Dispose();
}
