using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Bike;

/// <summary>The real bike templates on a local host and a client, over loopback UDP: what a copy of another rider's bike shows.</summary>
public sealed class BikeCopyTests : IDisposable
{
    private readonly World _host = Peer(1);
    private readonly World _client = Peer(2);

    public BikeCopyTests()
    {
        _host.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        _host.Scenes.LoadNow(SceneIndex.Map);
        GameStep.Frames(_host);
        _client.Settings.SetInt(SettingsKeys.Mode, 9);
        _client.Scenes.LoadNow(SceneIndex.Map);
        GameStep.Frames(_client);
        var manager = _client.FindComponent<NetworkManager>()!;
        manager.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)_host.FindComponent<NetworkManager>()!.Transport.LocalPort);
        // As in a test room: a client on a heavily loaded machine keeps asking to connect for half the tests' deadline.
        manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(manager.StartClient());
        Patience.StepUntil(() => Bikes(_host).Count == 2 && Bikes(_client).Count == 2, () => Step(1), () => "both bikes never reached both peers");
        // Let both bikes settle on their suspension and the pose frames carry it over.
        Step(90);
    }

    [Fact]
    public void ACopyDoesNotSimulateAndShowsTheOwnersSuspension()
    {
        var own = Assert.Single(Bikes(_host), b => b.IsLocalBike);
        var copy = Assert.Single(Bikes(_client), b => !b.IsLocalBike);
        Assert.All(copy.GetComponentsInChildren<Rigidbody>(true), b => Assert.True(b.IsKinematic));
        Assert.All(own.GetComponentsInChildren<Rigidbody>(true), b => Assert.False(b.IsKinematic));

        var owner = own.GetComponent<MotoSuspensionManager>()!;
        var shown = copy.GetComponent<MotoSuspensionManager>()!;
        // The owner's bike sags under its own weight and publishes how far.
        Assert.True(owner.rSuspensionAngle.Value > 0.5f, $"swing-arm {owner.rSuspensionAngle.Value}°");
        Assert.True(owner.fSuspensionElevation.Value > 0.002f, $"fork {owner.fSuspensionElevation.Value} m");
        // The value rides with the pose frames, ten a second, and moves on once it has changed by more than its step: once a frame
        // has arrived the copy shows the owner's within one step.
        Patience.StepUntil(() => MathF.Abs(owner.rSuspensionAngle.Value - shown.rSuspensionAngle.Value) <= owner.rSuspensionAngle.Precision, () => Step(1),
            () => $"the copy's swing-arm stays at {shown.rSuspensionAngle.Value}° against the owner's {owner.rSuspensionAngle.Value}°", quickSteps: 7);
        Assert.Equal(owner.rSuspensionAngle.Value, shown.rSuspensionAngle.Value, owner.rSuspensionAngle.Precision * 1.01f);
        float armAngle = MotoSuspensionManager.AngleBetween(shown.rSuspensionAngleInitialRot, shown.rSuspension!.Transform.LocalRotation);
        Assert.Equal(shown.rSuspensionAngle.Value, armAngle, 0.05f);
        float forkTravel = (shown.fSuspension!.Transform.LocalPosition - shown.fSuspensionInitialPos).Length();
        Assert.Equal(shown.fSuspensionElevation.Value, forkTravel, 1e-3f);
    }

    [Fact]
    public void TheRiderValuesReachTheCopy()
    {
        var own = Assert.Single(Bikes(_client), b => b.IsLocalBike);
        var copy = Assert.Single(Bikes(_host), b => !b.IsLocalBike);
        var ownRider = own.lumMPIKH!;
        var copyRider = copy.lumMPIKH!;
        Patience.StepUntil(() => MathF.Abs(copyRider.leanFowardAngle.Value - 5f) <= 0.5f, () => Step(1), () => $"the copy's lean stays at {copyRider.leanFowardAngle.Value}");
        Assert.Equal(ownRider.leanFowardAngle.Value, copyRider.leanFowardAngle.Value, 0.5f);
        Assert.Equal(5f, copyRider.leanFowardAngle.Value, 0.5f);
        Assert.NotSame(copy, MotoController.GetOwner(_host));
        Assert.Same(own, MotoController.GetOwner(_client));
    }

    private static List<MotoController> Bikes(World world) =>
        [.. world.FindComponents<MotoController>(true).Where(m => m.IsSpawned)];

    private static World Peer(int seed)
    {
        var world = new World(new WorldOptions { Log = new Logger(new MemoryLogSink()), Seed = seed });
        world.Shared<LocalHostOptions>().Port = 0;
        GameContent.Install(world);
        return world;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            GameStep.Frames(_host);
            GameStep.Frames(_client);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }
}
