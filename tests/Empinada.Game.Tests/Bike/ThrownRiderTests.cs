using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Rider;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Tests.Workshop;

namespace Empinada.Game.Tests.Bike;

/// <summary>The host's rider, in the leather suit kept on the host's device, thrown off: what the host, the client and a player who
/// joins while the rider is still off see of the ragdoll.</summary>
public sealed class ThrownRiderTests : IDisposable
{
    private readonly WorkshopRoom _room = new(s => s.SetInt(SettingsKeys.CurrentClothingIndex, 2));

    public void Dispose() => _room.Dispose();

    [Fact]
    public void TheRagdollWearsTheOutfitTheRiderWoreOnEachPeer()
    {
        Throw();
        // The outfit choice stays on the device: the host's rider wears the suit there, and the copies the dressed outfit.
        Assert.Equal(RiderOutfits.Made[1].Jacket, Jacket(Ragdoll(_room.Host)));
        Assert.Equal(new BikeAssets().Jacket.Color, Jacket(Ragdoll(_room.Client)));
    }

    [Fact]
    public void APlayerWhoJoinsWhileTheRiderIsOffSeesTheRagdollAndNoRiderOnTheBike()
    {
        Throw();
        var late = _room.JoinLate();
        var status = Status(late);
        _room.StepUntil(() => status.instantiatedRagdoll != null, "the late player's ragdoll of the thrown rider");
        _room.Step(5);
        Assert.True(status.instantiatedRagdoll!.GetComponent<MotoRagdollJointImitation>()!.IsSetUp);
        Assert.Equal(new BikeAssets().Jacket.Color, Jacket(status.instantiatedRagdoll));
        var rider = status.GetComponentInChildren<MotoAnimController>(includeInactive: true)!;
        Assert.False(rider.characterGeometry!.ActiveInHierarchy, "the late player sees the rider still on the bike");

        Status(_room.Host).GetComponentInChildren<MotoAnimController>(includeInactive: true)!.Respawn();
        _room.StepUntil(() => status.instantiatedRagdoll == null, "the ragdoll to go once the rider is back on");
    }

    private void Throw()
    {
        Status(_room.Host).dislodged.Value = true;
        _room.StepUntil(() => _room.Peers.All(p => Status(p).instantiatedRagdoll != null), "a ragdoll on every peer");
        _room.Step(5);
    }

    private MotoStatus Status(GamePeer viewer) =>
        (viewer == _room.Host ? WorkshopRoom.Own(viewer) : WorkshopRoom.CopyOf(viewer, _room.Host)).GetComponent<MotoStatus>()!;

    private Engine.Core.SceneObject Ragdoll(GamePeer viewer) => Status(viewer).instantiatedRagdoll!;

    private static Color Jacket(Engine.Core.SceneObject ragdoll) =>
        ragdoll.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Jaqueta Peito").SharedMaterial!.Color;
}
