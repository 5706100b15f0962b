/*
 * Holds each object twice, in a dictionary for lookup by id and a list for spawn order, which Add
 * and Remove change together.
 */
using Empinada.Engine.Core;

namespace Empinada.Engine.Networking;

/// <summary>The spawned network objects of one peer, by id and in spawn order.</summary>
internal sealed class SpawnedObjects
{
    private readonly Dictionary<ulong, NetworkObject> _byId = [];
    private readonly List<NetworkObject> _ordered = [];

    public ListView<NetworkObject> All => new(_ordered);

    public int Count => _ordered.Count;

    public bool TryGet(ulong id, out NetworkObject obj) => _byId.TryGetValue(id, out obj!);

    public bool Contains(ulong id) => _byId.ContainsKey(id);

    public void Add(NetworkObject obj)
    {
        // Throws on a duplicate id before the list is touched, so both collections still agree.
        _byId.Add(obj.ObjectId, obj);
        _ordered.Add(obj);
    }

    public void Remove(NetworkObject obj)
    {
        if (_byId.Remove(obj.ObjectId))
            _ordered.Remove(obj);
    }
}
