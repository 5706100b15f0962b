using Empinada.Engine.Core;

namespace Empinada.Engine.Networking;

/// <summary>Marks a template's root as replicated: the server spawns it on every peer, one client owns it.</summary>
public sealed class NetworkObject : Component
{
    /// <summary>The id the server gave the object; 0 while not spawned.</summary>
    public ulong ObjectId { get; internal set; }

    /// <summary>The client that owns the object.</summary>
    public ulong OwnerClientId { get; internal set; }

    /// <summary>True while the object is spawned on this peer.</summary>
    public bool IsSpawned { get; internal set; }

    /// <summary>True when the object was spawned as its owner's player object.</summary>
    public bool IsPlayerObject { get; internal set; }

    /// <summary>False when the object outlives scene loads.</summary>
    public bool DestroyWithScene { get; internal set; } = true;

    /// <summary>True when this peer's client owns the spawned object.</summary>
    public bool IsOwner => IsSpawned && NetworkContext.Of(World).Manager is { IsClient: true } m && m.LocalClientId == OwnerClientId;

    /// <summary>The stable id of the template the object was built from, or 0.</summary>
    public uint TemplateId => SceneObject.Template?.Id ?? 0;

    internal NetworkedComponent[] Components { get; set; } = [];

    internal PoseSync? Pose { get; set; }

    /// <summary>Spawns the object on every peer, owned by the server. Server only.</summary>
    public void Spawn(bool destroyWithScene = true) => Manager().Spawns.Spawn(this, NetworkManager.ServerClientId, false, destroyWithScene);

    /// <summary>Spawns the object on every peer, owned by <paramref name="clientId"/>. Server only.</summary>
    public void SpawnWithOwnership(ulong clientId, bool destroyWithScene = true) => Manager().Spawns.Spawn(this, clientId, false, destroyWithScene);

    /// <summary>Spawns the object as the player object of <paramref name="clientId"/>, which owns it. Server only.</summary>
    public void SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = true) => Manager().Spawns.Spawn(this, clientId, true, destroyWithScene);

    /// <summary>Removes the object from every peer and destroys it. Server only.</summary>
    public void Despawn() => Manager().Spawns.Despawn(this, destroy: true);

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (IsSpawned)
            NetworkContext.Of(World).Manager?.Spawns.OnDestroyed(this);
    }

    private NetworkManager Manager() =>
        NetworkContext.Of(World).Manager ?? throw new InvalidOperationException($"{this}: the world has no network manager.");
}
