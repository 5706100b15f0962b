using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Features;

namespace Empinada.Game.Tests.Features;

/// <summary>The follower bike on a small ground: which bike it follows, where it stops, how it meets the ground and its engine.</summary>
public sealed class MotoSeguirTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public MotoSeguirTests()
    {
        _world = new World(new WorldOptions { Log = new Logger(_log) });
        var ground = _world.CreateObject("Chao", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Bike(string name, Vector3 at)
    {
        var bike = _world.CreateObject(name, at);
        bike.Tag = "Moto";
        return bike;
    }

    private MotoSeguir Follower(Vector3 at, float velocidade = 5f, bool tagged = false)
    {
        var o = tagged ? Bike("Seguidora", at) : _world.CreateObject("Seguidora", at);
        var sound = o.AddComponent(new AudioSource { Clip = SoundSynth.EngineLoop(), Loop = true });
        return o.AddComponent(new MotoSeguir { velocidade = velocidade, SomMotor = sound, rodaFrontal = o.CreateChild("Roda") });
    }

    [Fact]
    public void ItFollowsTheOtherBikeNotItselfTurningItsBackToIt()
    {
        var target = Bike("Alvo", new Vector3(20f, 0f, 0f));
        var follower = Follower(new Vector3(0f, 0.5f, 0f), tagged: true);
        Assert.Same(target, follower.alvo);
        GameStep.Seconds(_world, 1f);
        Assert.Equal(5f, follower.Transform.Position.X, 0.1f);
        // Its forward axis points away from the bike it follows.
        Assert.True(follower.Transform.Forward.X < -0.9f, $"forward {follower.Transform.Forward}");
        Assert.Equal(0f, Quat.ToEuler(follower.Transform.Rotation).X, 1e-3f);
        Assert.True(follower.SomMotor!.IsPlaying);
        Assert.NotEqual(Quaternion.Identity, follower.rodaFrontal!.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.2f, true)]
    public void AtTheStopDistanceItStopsAndJustBeyondItMoves(float distance, bool moves)
    {
        Bike("Alvo", new Vector3(distance, 0.5f, 0f));
        var follower = Follower(new Vector3(0f, 0.5f, 0f));
        GameStep.Frames(_world);
        Assert.Equal(moves, follower.Transform.Position.X > 0f);
        Assert.True(follower.SomMotor!.IsPlaying);
    }

    [Fact]
    public void ItDoesNotSlowDownNearTheTargetSoTheLastStepMayEndInsideTheStopDistance()
    {
        Bike("Alvo", new Vector3(2.05f, 0.5f, 0f));
        var follower = Follower(new Vector3(0f, 0.5f, 0f), velocidade: 6f);
        GameStep.Frames(_world);
        Assert.Equal(0.1f, follower.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void MovingItSnapsHalfAMetreOverTheGroundWithinReachOfItsRayAndStoppedItOnlyRisesAtZeroSpeed()
    {
        var step = _world.CreateObject("Degrau", new Vector3(10f, 0.6f, 0f));
        step.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.2f, 4f);
        Bike("Alvo", new Vector3(30f, 0f, 0f));
        var follower = Follower(new Vector3(0f, 0.5f, 0f));
        GameStep.Seconds(_world, 2f);
        Assert.Equal(1.2f + 0.5f, follower.Transform.Position.Y, 1e-3f);
        GameStep.Seconds(_world, 1f);
        Assert.Equal(0.5f, follower.Transform.Position.Y, 1e-3f);

        // Stopped at the default speed the height is left alone; at speed 0 it is raised to the ground, never lowered.
        var parked = Follower(new Vector3(29f, 0.1f, 0f));
        GameStep.Frames(_world);
        Assert.Equal(0.1f, parked.Transform.Position.Y, 1e-4f);
        parked.velocidade = 0f;
        GameStep.Frames(_world);
        Assert.Equal(0.5f, parked.Transform.Position.Y, 1e-4f);
        parked.Transform.Position = parked.Transform.Position with { Y = 1.5f };
        GameStep.Frames(_world);
        Assert.Equal(1.5f, parked.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void WithNoOtherBikeItSaysSoAndSearchesUntilOneAppearsAndAgainWhenItGoes()
    {
        var follower = Follower(new Vector3(0f, 0.5f, 0f), tagged: true);
        GameStep.Frames(_world, 30);
        Assert.Null(follower.alvo);
        Assert.Single(_log.Messages(LogLevel.Info), m => m == MotoSeguir.NoTargetText + "Moto");
        Assert.Equal(0.5f, follower.Transform.Position.Y);
        var target = Bike("Alvo", new Vector3(10f, 0f, 0f));
        GameStep.Frames(_world, 2);
        Assert.Same(target, follower.alvo);
        _world.Destroy(target);
        GameStep.Frames(_world, 2);
        Assert.Null(follower.alvo);
        Assert.Equal(2, _log.Messages(LogLevel.Info).Count(m => m.StartsWith(MotoSeguir.NoTargetText, StringComparison.Ordinal)));

        _world.CreateObject("Sem Som").AddComponent<MotoSeguir>();
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("fonte de som"));
    }
}
