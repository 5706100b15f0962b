using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>A component that takes part in replication: it reads ownership and roles, holds replicated values and server requests.</summary>
public abstract class NetworkedComponent : Component
{
    private readonly Dictionary<uint, (string Name, Action<ServerRequestContext> Handler)> _requests = [];

    /// <summary>The network object this component belongs to once spawned, else the one above it.</summary>
    public NetworkObject? NetworkObject => BoundObject ?? GetComponentInParent<NetworkObject>(true);

    /// <summary>The world's network manager, or null.</summary>
    public NetworkManager? NetworkManager => NetworkContext.Of(World).Manager;

    /// <summary>True once this component has been spawned on this peer.</summary>
    public bool IsSpawned => BoundObject is { IsSpawned: true };

    /// <summary>True when this peer's client owns the spawned object.</summary>
    public bool IsOwner => BoundObject is { IsOwner: true };

    /// <summary>The client that owns the object; the server's id (0) while not spawned.</summary>
    public ulong OwnerClientId => BoundObject?.OwnerClientId ?? NetworkManager.ServerClientId;

    /// <summary>True on the server (and the host).</summary>
    public bool IsServer => NetworkManager is { IsServer: true };

    /// <summary>True on the host: server and local client in one.</summary>
    public bool IsHost => NetworkManager is { IsHost: true };

    /// <summary>True on a client (and the host).</summary>
    public bool IsClient => NetworkManager is { IsClient: true };

    internal NetworkObject? BoundObject { get; set; }

    internal int ComponentIndex { get; set; } = -1;

    internal ReplicatedValue[] Values { get; set; } = [];

    internal string LocalClientIdOrNone => NetworkManager is { IsClient: true } m ? m.LocalClientId.ToString(CultureInfo.InvariantCulture) : "none";

    /// <summary>Called when the object is spawned on this peer, after its creation hooks.</summary>
    protected virtual void OnNetworkSpawn() { }

    /// <summary>Called when the object is despawned on this peer, before it is destroyed.</summary>
    protected virtual void OnNetworkDespawn() { }

    internal void CallOnNetworkSpawn() => OnNetworkSpawn();

    internal void CallOnNetworkDespawn() => OnNetworkDespawn();

    /// <summary>Registers the server request <paramref name="name"/>; the server runs <paramref name="handler"/> only for requests from the owner.</summary>
    protected void RegisterServerRequest(string name, Action<ServerRequestContext> handler)
    {
        uint id = StableHash.Of(name);
        if (_requests.TryGetValue(id, out var existing))
            throw new InvalidOperationException($"{this} already has a server request '{existing.Name}' with the id of '{name}'.");
        _requests[id] = (name, handler);
    }

    /// <summary>Sends the server request <paramref name="name"/> with the arguments <paramref name="writeArgs"/> packs; refused unless this peer owns the object.</summary>
    protected bool SendServerRequest(string name, Action<NetWriter>? writeArgs = null)
    {
        var manager = NetworkManager;
        if (!IsSpawned || manager == null || !IsOwner)
        {
            Log.Warning($"{this} refused to send server request '{name}': this peer (client {LocalClientIdOrNone}) does not own the spawned object.");
            return false;
        }
        var args = new NetWriter();
        writeArgs?.Invoke(args);
        if (args.Length > Limits.MaxRequestArgBytes)
            throw new ArgumentException($"Server request '{name}' carries {args.Length} bytes; at most {Limits.MaxRequestArgBytes} are allowed.");
        manager.SendRequest(this, StableHash.Of(name), args.ToArray());
        return true;
    }

    internal bool MayWrite() => BoundObject is not { IsSpawned: true } o || o.IsOwner;

    internal void OnValueWritten(ReplicatedValue value)
    {
        if (BoundObject is { IsSpawned: true } && NetworkManager is { } m && !value.RidesWithPose)
            m.SendValue(this, value);
    }

    /// <summary>Runs a request on the server; returns false when this component has no request with that id.</summary>
    internal bool TryRunRequest(uint requestId, ServerRequestContext context)
    {
        if (!_requests.TryGetValue(requestId, out var entry))
            return false;
        entry.Handler(context);
        return true;
    }

    internal string RequestName(uint requestId) => _requests.TryGetValue(requestId, out var e) ? e.Name : $"#{requestId:x8}";
}
