/*
 * Compares the host's rider as its owner animates it with the copy a client shows. The constructor
 * steps the room until both peers have the host's bike and takes the rider from each; the tests
 * then change state on the owner and step the room until the copy follows. Waiting on the copy's
 * flag comes before any check of its looks.
 */
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Bike;

/// <summary>The host's rider seen by the host (owner) and by a client (copy), over loopback UDP.</summary>
public sealed class RiderOnPeersTests : IDisposable
{
    private readonly LocalRoom _room = new(3, 4, onBike: RiderPoseTests.WithRiderStatus);
    private readonly MotoAnimController _own;
    private readonly MotoAnimController _copy;

    public RiderOnPeersTests()
    {
        _room.Step(30);
        _own = Rider(_room.Host, owned: true);
        _copy = Rider(_room.Client, owned: false);
    }

    [Fact]
    public void InASlowWheelieTheOwnerPutsTheLeftFootOnThePegAndACopyKeepsItOnTheGround()
    {
        // The controller works out wheelies on the owner only; held off, it leaves the flags as set here.
        var moto = _own.Controladordamoto!;
        moto.Enabled = false;
        moto.isOnWheelie = true;
        // The controller's own flag is local; this networked one is what carries the wheelie to
        // the copy.
        moto.lumMPIKH!.isOnWheelie.Value = true;
        _room.StepUntil(() => _copy.GetComponent<MotoProceduralIKHandler>()!.isOnWheelie.Value, "the wheelie flag on the copy");
        // The flag has arrived, but the foot weights still need frames to reach their ends within
        // 0.01.
        _room.Step(60);

        // Both peers must count as slow, or the feet would be compared in another situation than
        // the one named.
        Assert.True(_own.speed.Value < 5f && _copy.speed.Value < 5f);
        Assert.Equal(1f, _own.leftFoot!.Weight, 0.01f);
        Assert.Equal(0f, _own.leftFootIdle!.Weight, 0.01f);
        Assert.Equal(0f, _copy.leftFoot!.Weight, 0.01f);
        Assert.Equal(1f, _copy.leftFootIdle!.Weight, 0.01f);
    }

    [Fact]
    public void RGetsTheOwnerBackOnAndDoesNothingOnACopysPeer()
    {
        _own.MotoStatus!.dislodged.Value = true;
        _room.StepUntil(() => _copy.MotoStatus!.dislodged.Value, "the crash on the copy");
        _room.Step(2);
        Assert.False(_own.characterGeometry!.ActiveInHierarchy);
        Assert.False(_own.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(_copy.characterGeometry!.ActiveInHierarchy);

        Tap(_room.Client);
        // Leaves time for an effect of the client's key to cross the network, so that the
        // unchanged state means something.
        _room.Step(30);
        Assert.True(_own.MotoStatus.dislodged.Value);
        Assert.True(_copy.MotoStatus!.dislodged.Value);
        Assert.False(_copy.characterGeometry.ActiveInHierarchy);

        Tap(_room.Host);
        // Checked with no further room step: the two host steps inside Tap are enough for the
        // owner.
        Assert.False(_own.MotoStatus.dislodged.Value);
        Assert.True(_own.characterGeometry.ActiveInHierarchy);
        Assert.True(_own.GetComponent<CapsuleCollider>()!.Enabled);
        _room.StepUntil(() => _copy.characterGeometry.ActiveInHierarchy, "the copy's rider shown again");
        Assert.False(_copy.MotoStatus.dislodged.Value);
    }

    /// <summary>
    /// Holds the key for one step and releases it for another, stepping this peer only.
    /// </summary>
    private static void Tap(GamePeer peer)
    {
        peer.Input.Press(DefaultKeys.GetBackOn);
        peer.Step();
        peer.Input.Release(DefaultKeys.GetBackOn);
        peer.Step();
    }

    private static MotoAnimController Rider(GamePeer peer, bool owned)
    {
        // Both look at the host's bike: the host owns it, the client holds a copy.
        var bike = Assert.Single(peer.SpawnedBikes(), b => b.OwnerClientId == NetworkManager.ServerClientId);
        Assert.Equal(owned, bike.IsOwner);
        return bike.SceneObject.GetComponentInChildren<MotoAnimController>()!;
    }

    public void Dispose() => _room.Dispose();
}
