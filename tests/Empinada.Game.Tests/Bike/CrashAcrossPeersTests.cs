/*
 * Follows a crash and the return to the bike through two worlds joined in one LocalRoom, comparing
 * the host's own bike with the client's copy of it. Setting dislodged on the owner, by impact or
 * directly, sets off the ragdoll, the loose bag and the respawn HUD, and the HUD's press undoes
 * them. The owner reacts in its own frame, while the copy follows over the network and switches
 * its controller off after a delay. Tests therefore step the host alone to inspect the owner, and
 * the whole room to let the client catch up.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Economy;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Bike;

/// <summary>A crash on the host's bike and getting back on, as the host and a joined client each see it.</summary>
public sealed class CrashAcrossPeersTests : IDisposable
{
    private readonly LocalRoom _room = new(5, 6);
    private readonly GamePeer _host;
    private readonly GamePeer _client;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own room and no crash
    /// state carries over.
    /// </summary>
    public CrashAcrossPeersTests()
    {
        _host = _room.Host;
        _client = _room.Client;
        _room.Step(30);
    }

    public void Dispose() => _room.Dispose();

    [Fact]
    public void ACrashPlaysOutOnceOnEveryPeerAndGettingBackOnUndoesIt()
    {
        var owner = Own(_host);
        var copy = Copy(_client);
        // The lookup is per world: on each peer it returns the controller of that peer's own bike,
        // not of the copy beside it.
        Assert.Same(owner.d, DeliveryController.GetInstance(_host.World));
        Assert.Same(Own(_client).d, DeliveryController.GetInstance(_client.World));
        // The delivery is started before the crash so that there is a bag to hide and throw loose;
        // waiting for it on the copy makes sure the client knows of it too.
        owner.d!.isOnDelivery.Value = true;
        _room.StepUntil(() => copy.d!.bag!.ActiveSelf, "the client to see the host's bag");
        Assert.True(owner.d.bag!.ActiveSelf);
        Assert.False(RespawnHud.Of(_host.World)!.SceneObject.ActiveSelf);

        // Plain riding at full throttle must not count as a crash, hence the check on dislodged
        // before the push.
        _host.Input.Press(DefaultKeys.Throttle);
        _room.Step(150);
        _host.Input.Release(DefaultKeys.Throttle);
        Assert.False(owner.dislodged.Value);
        // A push far beyond the impact threshold in one frame, as a hit from behind would give.
        var push = owner.Transform.Forward * 3f * owner.impactThreshold;
        // Every body of the bike gets the same change of speed, three times the threshold, so the
        // parts move together and the joints are not pulled apart by the push itself.
        foreach (var body in owner.GetComponentsInChildren<Rigidbody>())
            body.Velocity += push;
        // Stepping the host alone and stopping at the first frame with a ragdoll lets the checks
        // below see the state of that very frame.
        StepHostUntil(() => owner.instantiatedRagdoll != null);
        var moto = owner.motoController!;
        Assert.False(moto.Enabled, "the owner's controller is not off in the frame of the reaction");
        Assert.True(owner.inactiveColliders!.ActiveSelf);
        Assert.False(moto.motoGeometry.rPhysicsWheel!.GetComponent<SphereCollider>()!.Enabled);
        var ragdoll = owner.instantiatedRagdoll!;
        Assert.Equal(owner.OwnerClientId, ragdoll.GetComponent<MotoRagdollJointImitation>()!.OwnerClientId);
        Assert.True(ragdoll.GetComponent<CameraHolder>()!.camera!.ActiveSelf);
        Assert.Same(ragdoll.Transform.GetChild(0).SceneObject, Camera.Main(_host.World)!.GetComponent<MotoCamera>()!.target);
        Assert.False(owner.d.bag.ActiveSelf);
        var bag = owner.InstantiatedBag!.GetComponent<Rigidbody>()!;
        // The loose bag takes over the bike's velocity. Exact equality can be expected here
        // because no further step has let the two move apart.
        Assert.Equal(owner.rb!.Velocity, bag.Velocity);
        Assert.True(bag.Velocity.Length() > 10f);

        _room.StepUntil(() => copy.instantiatedRagdoll != null, "the client to see the crash");
        Assert.True(copy.motoController!.Enabled, "a copy's controller goes off only after the toggle delay");
        Assert.False(copy.d!.bag!.ActiveSelf);
        Assert.True(copy.InstantiatedBag!.GetComponent<Rigidbody>()!.Velocity.Length() > 5f, "the copy's loose bag falls straight down");
        // Brackets the delay, counted from the step in which the client was seen to react: after
        // 14 steps the controller is still on, after 14 + 2 = 16 it is off.
        _room.Step(14);
        Assert.True(copy.motoController.Enabled);
        _room.Step(2);
        Assert.False(copy.motoController.Enabled);

        // The extra steps leave time for a repeated reaction: a second ragdoll or loose bag on
        // either peer would fail the Single checks.
        _room.Step(30);
        foreach (var peer in new[] { _host, _client })
        {
            Assert.Single(peer.World.FindComponents<MotoRagdollJointImitation>());
            Assert.Single(peer.World.FindAllWithTag(SceneObject.Untagged), o => o.Name == DeliveryBag.LooseName);
        }
        Assert.True(RespawnHud.Of(_host.World)!.SceneObject.ActiveSelf);
        Assert.False(RespawnHud.Of(_client.World)!.SceneObject.ActiveSelf);

        RespawnHud.Of(_host.World)!.Press();
        Assert.False(owner.dislodged.Value);
        // The press clears dislodged at once, but bike, bag, camera and HUD are restored in the
        // host's next step.
        _host.Step();
        Assert.True(moto.Enabled);
        Assert.False(owner.inactiveColliders.ActiveSelf);
        Assert.True(moto.motoGeometry.rPhysicsWheel.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(owner.d.bag.ActiveSelf);
        Assert.Same(owner.SceneObject, Camera.Main(_host.World)!.GetComponent<MotoCamera>()!.target);
        Assert.False(RespawnHud.Of(_host.World)!.SceneObject.ActiveSelf);
        Assert.Equal(MotoStatus.GracePeriod, owner.safeTime, 0.05f);

        _room.StepUntil(() => copy.instantiatedRagdoll == null, "the client to see the rider back on");
        Assert.True(copy.motoController.Enabled, "getting back on switches a copy's controller on at once");
        Assert.True(copy.d.bag.ActiveSelf);
        _room.Step(1);
        foreach (var peer in new[] { _host, _client })
        {
            Assert.Empty(peer.World.FindComponents<MotoRagdollJointImitation>());
            Assert.DoesNotContain(peer.World.FindAllWithTag(SceneObject.Untagged), o => o.Name == DeliveryBag.LooseName);
        }
    }

    [Fact]
    public void GettingBackOnRightAfterACrashLeavesTheCopySControllerOn()
    {
        var owner = Own(_host);
        var copy = Copy(_client);
        owner.dislodged.Value = true;
        _room.StepUntil(() => copy.instantiatedRagdoll != null, "the client to see the crash");
        RespawnHud.Of(_host.World)!.Press();
        _room.StepUntil(() => copy.instantiatedRagdoll == null, "the client to see the rider back on");
        // Thirty steps outlast the switch-off delay of about 16 steps bracketed in the test above,
        // so one still pending from the crash would have struck by now.
        _room.Step(30);
        Assert.True(copy.motoController!.Enabled, "the crash's delayed switch-off overrode getting back on");
    }

    [Fact]
    public void WithTheBikeCameraShowingACrashHidesItUntilTheRiderIsBackOn()
    {
        var owner = Own(_host);
        var switcher = DriveHud.LocalSwitcher(_host.World)!;
        // Switches until camera 1 is off, so the test does not depend on which camera the bike
        // starts with.
        while (switcher.isCamera1Active)
            switcher.SwitchCamera();
        var camera2 = switcher.camera2!.SceneObject;
        Assert.True(camera2.ActiveSelf);
        owner.dislodged.Value = true;
        _host.Step(2);
        Assert.False(camera2.ActiveSelf);
        // Camera 1 has the bike as its target here, whereas in the first test the main camera
        // followed the ragdoll's first child.
        Assert.Same(owner.SceneObject, switcher.camera1!.GetComponent<MotoCamera>()!.target);
        RespawnHud.Of(_host.World)!.Press();
        _host.Step(2);
        Assert.True(camera2.ActiveSelf);
    }

    /// <summary>
    /// Tests the condition before each step, so it returns in the first frame that meets it, and
    /// gives up after ten steps.
    /// </summary>
    private void StepHostUntil(Func<bool> condition)
    {
        for (int i = 0; i < 10 && !condition(); i++)
            _host.Step();
        Assert.True(condition(), "the host never reacted to its own crash");
    }

    private static MotoStatus Own(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => b.IsOwner).SceneObject.GetComponent<MotoStatus>()!;

    /// <summary>
    /// Finds the host's bike as another peer sees it. On the host that bike is its own, so nothing
    /// matches and Single fails.
    /// </summary>
    private static MotoStatus Copy(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => !b.IsOwner && b.OwnerClientId == NetworkManager.ServerClientId).SceneObject.GetComponent<MotoStatus>()!;
}
