/*
 * Keeps the set of network objects spawned on one peer and moves each through bind, spawn hooks,
 * despawn hooks and unbind. On the server, a spawn goes through Register, which assigns the id,
 * then FinishSpawn, which runs the hooks and broadcasts. On a client, SpawnFromHost and
 * DespawnFromHost repeat those steps from the host's messages, using the host's ids. Server and
 * client removals alike pass through Forget, so the set and the binding end together.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>One peer's spawned network objects: the server spawns and despawns them, a client builds and drops what the host says.</summary>
internal sealed class SpawnManager(NetworkManager manager)
{
    /// <summary>
    /// Advances only in Register and is not reset by Clear, so an id is not handed out twice by
    /// this manager.
    /// </summary>
    private ulong _nextObjectId = 1;

    public SpawnedObjects Objects { get; } = new();

    private World World => manager.World;

    private Logger Log => manager.Log;

    public NetworkObject InstantiateAndSpawn(ObjectTemplate template, Vector3 position, Quaternion rotation, ulong owner, bool isPlayerObject, bool destroyWithScene,
        Action<SceneObject>? prepare = null)
    {
        RequireServer();
        NetworkObject? spawned = null;
        World.Instantiate(template, position, rotation, null, root =>
        {
            // Runs before Register, so the callback sees the object without an id or owner.
            prepare?.Invoke(root);
            var obj = root.GetComponent<NetworkObject>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {nameof(NetworkObject)} on its root.");
            Register(obj, owner, isPlayerObject, destroyWithScene);
            spawned = obj;
        });
        FinishSpawn(spawned!);
        return spawned!;
    }

    public void Spawn(NetworkObject obj, ulong owner, bool isPlayerObject, bool destroyWithScene)
    {
        RequireServer();
        Register(obj, owner, isPlayerObject, destroyWithScene);
        FinishSpawn(obj);
    }

    public void Despawn(NetworkObject obj, bool destroy)
    {
        RequireServer();
        if (!obj.IsSpawned)
            return;
        Forget(obj);
        manager.Server!.BroadcastDespawn(obj.ObjectId);
        // Without destroy, the scene object stays in the server's world, merely unspawned.
        if (destroy)
            World.Destroy(obj.SceneObject);
    }

    public void DespawnOwnedBy(ulong clientId)
    {
        // Iterates over a copy because Despawn removes from Objects. If a despawn hook already
        // despawned a later entry, Despawn returns early for it.
        foreach (var obj in Objects.All.Where(o => o.OwnerClientId == clientId).ToArray())
            Despawn(obj, destroy: true);
    }

    /// <summary>A spawned object was destroyed directly (by game code or a scene load); the server tells the clients.</summary>
    public void OnDestroyed(NetworkObject obj)
    {
        Forget(obj);
        // Server is null on a pure client, which then only forgets the object locally.
        manager.Server?.BroadcastDespawn(obj.ObjectId);
    }

    /// <summary>Builds what the host spawned, its values in place before the creation hooks run.</summary>
    public void SpawnFromHost(SpawnMessage m)
    {
        if (Objects.Contains(m.ObjectId))
            throw new MalformedMessageException($"object {m.ObjectId} is already spawned");
        // An unknown template skips just this object, whereas a duplicate id above throws.
        if (!World.Templates.TryGet(m.TemplateId, out var template))
        {
            Log.Error($"The host spawned object {m.ObjectId} from template {m.TemplateId:x8}, which this build does not have.");
            return;
        }
        NetworkObject? spawned = null;
        try
        {
            World.Instantiate(template, m.Position, m.Rotation, null, root =>
            {
                var obj = root.GetComponent<NetworkObject>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {nameof(NetworkObject)} on its root.");
                ReplicationBinder.Bind(obj, m.ObjectId, m.OwnerClientId, m.IsPlayerObject, m.DestroyWithScene, Log);
                ReplicationBinder.Apply(obj, m.Values, Log);
                obj.Pose?.ApplySpawnPoses(m.Poses);
                Objects.Add(obj);
                spawned = obj;
            });
        }
        catch (Exception e)
        {
            Log.Error($"Could not build object {m.ObjectId} from template '{template.Name}': {e}");
            return;
        }
        // Creation hooks may have destroyed the object during Instantiate, in which case its spawn
        // hooks must not run.
        if (spawned is { IsDestroyed: false })
            ReplicationBinder.RaiseSpawned(spawned, Log);
    }

    public void DespawnFromHost(ulong objectId)
    {
        // An unknown id is normal here: an object skipped for its missing template was never
        // added, yet its despawn can still arrive.
        if (!Objects.TryGet(objectId, out var obj))
            return;
        Forget(obj);
        World.Destroy(obj.SceneObject);
    }

    /// <summary>Networking stopped: every spawned object goes, on every peer.</summary>
    public void Clear()
    {
        foreach (var obj in Objects.All.ToArray())
        {
            Forget(obj);
            if (!obj.IsDestroyed && !obj.SceneObject.IsDestroying)
                World.Destroy(obj.SceneObject);
        }
    }

    /// <summary>
    /// Every check comes before the id is taken, so a refused object leaves the counter and Objects
    /// unchanged.
    /// </summary>
    private void Register(NetworkObject obj, ulong owner, bool isPlayerObject, bool destroyWithScene)
    {
        if (obj.IsSpawned)
            throw new InvalidOperationException($"{obj} is already spawned.");
        if (obj.Transform.Parent != null)
            throw new InvalidOperationException($"{obj} is not a root object; only template roots can be spawned.");
        var template = obj.SceneObject.Template;
        if (template == null || !World.Templates.TryGet(template.Id, out var registered) || registered != template)
            throw new InvalidOperationException($"{obj} was not built from a template registered in this world, so clients could not build it.");
        ReplicationBinder.Bind(obj, _nextObjectId++, owner, isPlayerObject, destroyWithScene, Log);
        Objects.Add(obj);
    }

    private void FinishSpawn(NetworkObject obj)
    {
        ReplicationBinder.RaiseSpawned(obj, Log);
        // A spawn hook may despawn the object again; announcing it then would leave clients with
        // an object the server no longer has.
        if (obj.IsSpawned)
            manager.Server!.BroadcastSpawn(obj);
    }

    /// <summary>
    /// Hooks run after the object leaves Objects but before Unbind, so they can still use its
    /// binding. A repeated call does nothing.
    /// </summary>
    private void Forget(NetworkObject obj)
    {
        if (!obj.IsSpawned)
            return;
        Objects.Remove(obj);
        manager.ForgetPoses(obj.ObjectId);
        ReplicationBinder.RaiseDespawned(obj, Log);
        ReplicationBinder.Unbind(obj);
    }

    private void RequireServer()
    {
        if (!manager.IsServer)
            throw new InvalidOperationException("Only the server spawns and despawns network objects.");
    }
}
