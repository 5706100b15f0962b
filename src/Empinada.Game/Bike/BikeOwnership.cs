using Empinada.Engine.Networking;

namespace Empinada.Game.Bike;

/// <summary>Which peer simulates a bike: its owner once spawned; while not spawned on a network (offline, tools, tests), the local peer.</summary>
internal static class BikeOwnership
{
    public static bool IsLocal(NetworkedComponent component) =>
        component.NetworkObject is not { IsSpawned: true } obj || obj.IsOwner;
}
