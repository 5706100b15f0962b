using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>Whether the bike's owner carries a package, seen by every peer as the bag on the bike's back.</summary>
public sealed class DeliveryController : NetworkedComponent
{
    /// <summary>The delivery bag on the bike, shown while on a delivery; may be missing.</summary>
    public SceneObject? bag;

    /// <summary>True while the bike's owner carries a package (written by the owner).</summary>
    public readonly ReplicatedValue<bool> isOnDelivery = new();

    /// <summary>The delivery place (index into the map's delivery places) of the package carried, -1 without one (written by the
    /// owner), so a rider who leaves the room and comes back can finish the delivery.</summary>
    public readonly ReplicatedValue<int> destinoEntrega = new(-1);

    /// <summary>The locally owned bike's delivery controller in <paramref name="world"/>, or null.</summary>
    public static DeliveryController? GetInstance(World world) =>
        world.Shared<LocalDelivery>().Controller is { IsDestroyed: false } local ? local : null;

    // Start-up rather than creation: whether this peer owns the bike is known once it is spawned.
    protected override void OnStart()
    {
        if (BikeOwnership.IsLocal(this))
            World.Shared<LocalDelivery>().Controller = this;
        isOnDelivery.Changed += ShowBag;
        BikeVisibility.SetActive(bag, isOnDelivery.Value);
    }

    protected override void OnDestroyed()
    {
        isOnDelivery.Changed -= ShowBag;
        var local = World.Shared<LocalDelivery>();
        if (local.Controller == this)
            local.Controller = null;
    }

    private void ShowBag(bool was, bool now) => BikeVisibility.SetActive(bag, now);

    private sealed class LocalDelivery
    {
        public DeliveryController? Controller;
    }
}
