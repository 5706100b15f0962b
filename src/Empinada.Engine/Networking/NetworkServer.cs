/*
 * Runs the host's end of every client connection: numbering clients, sending them the existing
 * objects, and relaying values, requests and poses. The constructor hooks the endpoint's
 * callbacks, and these drive everything that arrives; outgoing traffic starts from the broadcast
 * methods and from SendFrames, called once per tick. Each client has a RemoteClient record,
 * reachable by peer id and by client id, whose Ready flag gates both directions. Reliable messages
 * share one writer, which is cleared and refilled for each message, so a message must be sent
 * before the next is built. A malformed message costs the sender its connection, while a write to
 * an object it does not own is only dropped.
 */
using Empinada.Engine.Networking.Transport;
using Empinada.Engine.Networking.Wire;
using LiteNetLib;

namespace Empinada.Engine.Networking;

/// <summary>The server side of a host: admits clients, sends them the world, checks and forwards what owners send.</summary>
internal sealed class NetworkServer
{
    private readonly NetworkManager _manager;
    private readonly NetEndpoint _endpoint;
    /// <summary>
    /// Keyed by the transport's peer id, which LiteNetLib may hand out again after a disconnect;
    /// client ids are counted separately so that game code never sees a reused one. Both maps hold
    /// the same records and must change together.
    /// </summary>
    private readonly Dictionary<int, RemoteClient> _byPeer = [];
    private readonly Dictionary<ulong, RemoteClient> _byClient = [];
    private readonly NetWriter _writer = new(256);
    private readonly List<RoomMember> _members = [];
    /// <summary>
    /// Only ever counts up, so the first client gets 1, the second 2, and a client that reconnects
    /// gets a new id.
    /// </summary>
    private ulong _nextClientId = 1;

    public NetworkServer(NetworkManager manager, NetEndpoint endpoint)
    {
        _manager = manager;
        _endpoint = endpoint;
        endpoint.Approve = Approve;
        endpoint.Connected += OnConnected;
        endpoint.Disconnected += OnDisconnected;
        endpoint.Received += OnReceived;
        endpoint.Ended += OnEnded;
    }

    /// <summary>
    /// A live view of the map, including clients that are not ready yet; admitting a client while
    /// this is being enumerated makes the enumeration throw.
    /// </summary>
    public IEnumerable<ulong> ClientIds => _byClient.Keys;

    /// <summary>Stops reacting to the endpoint, so a shutdown does not report each client leaving.</summary>
    public void Detach()
    {
        // Mirrors the constructor: a handler hooked there needs its counterpart here.
        _endpoint.Approve = null;
        _endpoint.Connected -= OnConnected;
        _endpoint.Disconnected -= OnDisconnected;
        _endpoint.Received -= OnReceived;
        _endpoint.Ended -= OnEnded;
    }

    /// <summary>
    /// Sends to ready clients only. With except left null the comparison is true for every id, so
    /// nobody is left out.
    /// </summary>
    public void Broadcast(NetWriter message, byte channel, ulong? except = null)
    {
        foreach (var c in _byClient.Values)
        {
            if (c.Ready && c.ClientId != except)
                _endpoint.Send(c.Peer, message, channel);
        }
    }

    public void BroadcastSpawn(NetworkObject obj)
    {
        _writer.Clear();
        SpawnMessageOf(obj).Write(_writer);
        Broadcast(_writer, NetEndpoint.ReliableChannel);
    }

    /// <summary>
    /// Uses the same reliable channel as spawns.
    /// </summary>
    public void BroadcastDespawn(ulong objectId)
    {
        _writer.Clear();
        new DespawnMessage(objectId).Write(_writer);
        Broadcast(_writer, NetEndpoint.ReliableChannel);
    }

    /// <summary>In a relayed room, tells every peer (this one too) who is in the room under which relay slot, so pose frames sent once for
    /// everyone reach and are taken from the right members.</summary>
    public void AnnounceMembers()
    {
        // Without a relay fanout there are no slots to announce, so callers may call this
        // unconditionally.
        if (_manager.Fanout is not { } fanout)
            return;
        _members.Clear();
        // The host takes slot 0 and each client the port its peer is known under: clients 1 and 2
        // on ports 3 and 5 give (server, 0), (1, 3), (2, 5).
        _members.Add(new RoomMember(NetworkManager.ServerClientId, 0));
        foreach (var c in _byClient.Values)
            _members.Add(new RoomMember(c.ClientId, (ushort)c.Peer.Port));
        fanout.SetMembers(_members);
        _writer.Clear();
        MembersMessage.Write(_writer, _members);
        Broadcast(_writer, NetEndpoint.ReliableChannel);
    }

    /// <summary>The port the library knows a connected client under (through the relay: the client's slot); null for no such client.</summary>
    public int? PortOf(ulong clientId) => _byClient.TryGetValue(clientId, out var c) ? c.Peer.Port : null;

    /// <summary>
    /// Only asks the endpoint to disconnect; the record stays in both maps until OnDisconnected
    /// runs. An unknown id does nothing.
    /// </summary>
    public void DisconnectClient(ulong clientId, string reason)
    {
        if (_byClient.TryGetValue(clientId, out var c))
            _endpoint.Disconnect(c.Peer, reason);
    }

    /// <summary>
    /// Returns the reason for refusing a connection, or null to accept it. Unreadable data becomes
    /// a refusal too, so the exception does not reach the endpoint.
    /// </summary>
    private string? Approve(NetReader data)
    {
        try
        {
            var payload = ConnectPayload.Read(data);
            if (payload.ProtocolVersion != _manager.ProtocolVersion)
                return $"protocol version mismatch: the host speaks version {_manager.ProtocolVersion}, this client version {payload.ProtocolVersion}";
            return null;
        }
        catch (MalformedMessageException e)
        {
            return $"not a valid connection request ({e.Message})";
        }
    }

    private void OnConnected(NetPeer peer)
    {
        var client = new RemoteClient(peer, _nextClientId++);
        _byPeer[peer.Id] = client;
        _byClient[client.ClientId] = client;
        _writer.Clear();
        // The welcome goes out ahead of the spawns, so the client is told its own id before it is
        // sent objects naming their owners.
        new WelcomeMessage(client.ClientId, _manager.TickRate).Write(_writer);
        _endpoint.Send(peer, _writer, NetEndpoint.ReliableChannel);
        foreach (var obj in _manager.Objects.All)
        {
            _writer.Clear();
            SpawnMessageOf(obj).Write(_writer);
            _endpoint.Send(peer, _writer, NetEndpoint.ReliableChannel);
        }
        // Set only after the existing objects were sent, since Broadcast skips clients that are
        // not ready. It must precede the two calls below: the member list and anything broadcast
        // from the manager's callback then reach the newcomer as well.
        client.Ready = true;
        _manager.Log.Info($"Client {client.ClientId} connected from {peer.Address}:{peer.Port}");
        AnnounceMembers();
        _manager.OnRemoteClientConnected(client.ClientId);
    }

    private void OnDisconnected(NetPeer peer, string reason, bool timedOut)
    {
        // A peer without a record was never admitted or is already removed, so nobody is told.
        // Otherwise both maps are updated first, which keeps the leaver out of the new member
        // list.
        if (!_byPeer.Remove(peer.Id, out var client))
            return;
        _byClient.Remove(client.ClientId);
        _manager.Log.Info($"Client {client.ClientId} disconnected: {reason}");
        AnnounceMembers();
        _manager.OnRemoteClientDisconnected(client.ClientId);
    }

    // The relay no longer serves this host (its allocation ended), so nobody can reach it any more.
    private void OnEnded(string reason) => _manager.RequestStop(reason, connectionLost: true);

    private void OnReceived(NetPeer peer, NetReader reader, byte channel)
    {
        if (!_byPeer.TryGetValue(peer.Id, out var client) || !client.Ready)
            return;
        try
        {
            // Checked before the type byte is read, so that byte counts towards the limit; a
            // message of exactly the limit passes.
            if (reader.Remaining > Limits.MaxMessageBytes)
                throw new MalformedMessageException($"message of {reader.Remaining} bytes is too large");
            var type = (MessageType)reader.ReadByte();
            // Type and channel must match: a Value arriving on the pose channel falls through to
            // the default case and is treated as malformed.
            switch (type)
            {
                case MessageType.Value when channel == NetEndpoint.ReliableChannel:
                    HandleValue(client, ValueMessage.Read(reader));
                    break;
                case MessageType.Request when channel == NetEndpoint.ReliableChannel:
                    HandleRequest(client, RequestMessage.Read(reader));
                    break;
                case MessageType.Frame when channel == NetEndpoint.PoseChannel:
                    HandleFrame(client, FrameMessage.Read(reader));
                    break;
                default:
                    throw new MalformedMessageException($"unexpected message {(byte)type} on channel {channel}");
            }
        }
        catch (MalformedMessageException e)
        {
            _manager.Log.Warning($"Dropping client {client.ClientId}: malformed message ({e.Message})");
            // Cleared before disconnecting, so further messages from this client are ignored and
            // broadcasts skip it until OnDisconnected removes its record.
            client.Ready = false;
            _endpoint.Disconnect(peer, "malformed message");
        }
    }

    private void HandleValue(RemoteClient client, ValueMessage m)
    {
        // The object may have been despawned while the message was on its way, so an unknown id is
        // ignored rather than treated as malformed.
        if (!_manager.Objects.TryGet(m.ObjectId, out var obj))
            return;
        var value = ReplicationBinder.Find(obj, m.Component, m.Index)
            ?? throw new MalformedMessageException($"object {m.ObjectId} has no value {m.Component}/{m.Index}");
        if (obj.OwnerClientId != client.ClientId)
        {
            _manager.Log.Warning($"Dropped a write to {value.Component}.{value.FieldName} from client {client.ClientId}, which does not own it (owner {obj.OwnerClientId}).");
            return;
        }
        // Applied on the host first, so only a value of the right type is forwarded; the sender is
        // left out because the value came from it.
        if (!value.TryApply(m.Value, notify: true))
            throw new MalformedMessageException($"value {value.FieldName} has another type");
        _writer.Clear();
        m.Write(_writer);
        _manager.Tally?.Message($"forwarded value {value.Component?.GetType().Name}.{value.FieldName}", _writer.Length);
        Broadcast(_writer, NetEndpoint.ReliableChannel, except: client.ClientId);
    }

    private void HandleRequest(RemoteClient client, RequestMessage m)
    {
        if (!_manager.Objects.TryGet(m.ObjectId, out var obj))
            return;
        // With two components, indexes 0 and 1 pass and 2 throws.
        if (m.Component >= obj.Components.Length)
            throw new MalformedMessageException($"object {m.ObjectId} has no component {m.Component}");
        // The sender's id comes from the connection's record, not from the message.
        _manager.RunRequest(obj.Components[m.Component], m.RequestId, m.Args, client.ClientId);
    }

    private void HandleFrame(RemoteClient client, FrameMessage m)
    {
        // Acknowledgements concern poses the host sent to this client, and records carry poses the
        // client sends; the same PoseLink tracks both.
        foreach (var ack in m.Acks)
            client.Poses.Acknowledged(ack.ObjectId, ack.Sequence);
        foreach (var (id, body) in m.Records)
        {
            // One unusable record is skipped and the rest of the frame still counts.
            if (!_manager.Objects.TryGet(id, out var obj) || obj.Pose == null)
                continue;
            if (obj.OwnerClientId != client.ClientId)
            {
                _manager.Log.Warning($"Dropped a pose of object {id} from client {client.ClientId}, which does not own it.");
                continue;
            }
            if (client.Poses.ReadRecord(id, body, obj.Pose.Shape) is { } state)
                obj.Pose.Receive(state, forward: true);
        }
    }

    /// <summary>Sends each client one pose frame: its acknowledgements and every other object's state it has not acknowledged. Runs every
    /// tick, so a client's pose is passed on at the next tick rather than at the host's next pose frame. In a relayed room the poses go
    /// once for everyone instead, and these frames only keep the connections alive.</summary>
    /// <remarks>Acknowledgements alone wait for a pose tick (<paramref name="poseTick"/>), so they share a datagram with the host's own poses.</remarks>
    public void SendFrames(NetWriter records, NetWriter scratch, NetWriter frame, long tick, int poseInterval, bool poseTick)
    {
        var tally = _manager.Tally;
        bool fannedOut = _manager.Fanout != null;
        // Allocated once outside the loops, because stack memory is not released until the method
        // returns. Slices of it are used only while tallying.
        Span<int> partsBuffer = stackalloc int[PoseSync.MaxParts];
        foreach (var c in _byClient.Values)
        {
            if (!c.Ready)
                continue;
            records.Clear();
            int count = 0;
            foreach (var obj in _manager.Objects.All)
            {
                // The host's own objects go out on pose ticks alone, as a client's do: in between, an unacknowledged record would
                // be sent again on every link slower than the pose interval, a datagram more per tick.
                if (obj.Pose == null || fannedOut || obj.OwnerClientId == c.ClientId || (obj.IsOwner && !poseTick))
                    continue;
                // Poses the host owns come from its own capture, others from what their owner last
                // sent; null means there is nothing to send yet.
                var state = obj.IsOwner ? obj.Pose.Captured : obj.Pose.Forwarded;
                var parts = tally == null ? default : partsBuffer[..obj.Pose.PartNames.Length];
                if (state != null && c.Poses.WriteRecord(records, scratch, obj.ObjectId, state, tick, poseInterval, parts))
                {
                    count++;
                    if (tally != null)
                        obj.Pose.TallyRecord(tally, parts);
                }
                // Tested after a record is added, so a frame can exceed the limit by part of one
                // record: were the limit 1000, 990 bytes plus a record of 40 would go out as 1030.
                if (records.Length > NetworkManager.MaxFrameBytes)
                {
                    SendFrame(c, frame, records, count);
                    records.Clear();
                    count = 0;
                }
            }
            // On a pose tick even an empty frame is offered, and SendFrame decides whether
            // acknowledgements or a due keep-alive justify it.
            if (count > 0 || poseTick)
                SendFrame(c, frame, records, count);
        }
    }

    public void ForgetPoses(ulong objectId)
    {
        foreach (var c in _byClient.Values)
            c.Poses.Forget(objectId);
    }

    private void SendFrame(RemoteClient c, NetWriter frame, NetWriter records, int count)
    {
        // Taking them before the early return loses nothing, as that return requires the list to
        // be empty.
        var acks = c.Poses.TakeAcks();
        if (count == 0 && acks.Count == 0 && !_endpoint.KeepAliveDue(c.Peer))
            return;
        frame.Clear();
        FrameMessage.Write(frame, acks, count, records);
        // Counts only the overhead: a frame of 120 bytes holding 100 bytes of records adds 20.
        _manager.Tally?.Message("frame head and acknowledgements", frame.Length - records.Length);
        _endpoint.Send(c.Peer, frame, NetEndpoint.PoseChannel);
    }

    /// <summary>
    /// Built from the object's present state, so a late joiner gets current values and poses; an
    /// object without PoseSync sends an empty pose list.
    /// </summary>
    private static SpawnMessage SpawnMessageOf(NetworkObject obj)
    {
        var t = obj.Transform;
        return new SpawnMessage(obj.ObjectId, obj.TemplateId, obj.OwnerClientId, obj.IsPlayerObject, obj.DestroyWithScene,
            t.LocalPosition, t.LocalRotation, ReplicationBinder.Snapshot(obj), obj.Pose?.CurrentPoses() ?? []);
    }

    private sealed class RemoteClient(NetPeer peer, ulong clientId)
    {
        public NetPeer Peer { get; } = peer;
        public ulong ClientId { get; } = clientId;
        public bool Ready { get; set; }
        /// <summary>
        /// Kept per client, because each one acknowledges poses at its own pace.
        /// </summary>
        public PoseLink Poses { get; } = new();
    }
}
