/*
 * Handles a joined peer's traffic with the host, between the transport endpoint's events and the
 * NetworkManager. A transport connection only fills in the server peer; the host's welcome then
 * sets IsConnected, and until both are there Send and SendFrame do nothing. Incoming messages pass
 * through OnReceived, which checks type and channel and hands them to the spawn manager,
 * ApplyValue, ApplyFrame or the fan-out. A lost connection or malformed message ends in
 * RequestStop, which only records the stop for the manager to carry out in FrameStart. IsConnected
 * never goes back to false, so each session needs a new instance.
 */
using Empinada.Engine.Networking.Transport;
using Empinada.Engine.Networking.Wire;
using LiteNetLib;

namespace Empinada.Engine.Networking;

/// <summary>The client side of a connection: joins the host, builds what it spawns and applies what it sends.</summary>
internal sealed class NetworkClient
{
    private readonly NetworkManager _manager;
    private readonly NetEndpoint _endpoint;
    private readonly PoseLink _poses = new();
    private NetPeer? _server;

    public NetworkClient(NetworkManager manager, NetEndpoint endpoint)
    {
        _manager = manager;
        _endpoint = endpoint;
        endpoint.Connected += OnConnected;
        endpoint.Disconnected += OnDisconnected;
        endpoint.Received += OnReceived;
        endpoint.Ended += OnEnded;
    }

    /// <summary>
    /// The manager calls this before Leave when stopping, so events raised while the connection
    /// closes no longer reach it. The server peer is kept, because Leave still needs it.
    /// </summary>
    public void Detach()
    {
        _endpoint.Connected -= OnConnected;
        _endpoint.Disconnected -= OnDisconnected;
        _endpoint.Received -= OnReceived;
        _endpoint.Ended -= OnEnded;
    }

    /// <summary>True once the host has welcomed this client.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// Before the welcome the message is dropped, not queued.
    /// </summary>
    public void Send(NetWriter message, byte channel)
    {
        if (IsConnected && _server != null)
            _endpoint.Send(_server, message, channel);
    }

    /// <summary>
    /// Does nothing while the connection is still being made, as there is no peer to tell yet.
    /// </summary>
    public void Leave(string reason)
    {
        if (_server != null)
            _endpoint.Disconnect(_server, reason);
    }

    private void OnConnected(NetPeer peer) => _server = peer;

    private void OnDisconnected(NetPeer peer, string reason, bool timedOut) => _manager.RequestStop(reason, connectionLost: true);

    private void OnEnded(string reason) => _manager.RequestStop(reason, connectionLost: true);

    private void OnReceived(NetPeer peer, NetReader reader, byte channel)
    {
        try
        {
            // Checked before any parsing, so an oversized message is refused whatever its type.
            if (reader.Remaining > Limits.MaxMessageBytes)
                throw new MalformedMessageException($"message of {reader.Remaining} bytes is too large");
            var type = (MessageType)reader.ReadByte();
            // Poses travel unreliably, so one can overtake a welcome that had to be resent.
            if (!IsConnected && type == MessageType.Frame && channel == NetEndpoint.PoseChannel)
                return;
            if (!IsConnected && type != MessageType.Welcome)
                throw new MalformedMessageException($"message {(byte)type} before the welcome");
            // The guards are part of the protocol: a known type on the wrong channel, a second
            // welcome, or a member list without a fan-out falls through to the default and ends
            // the session.
            switch (type)
            {
                case MessageType.Welcome when !IsConnected:
                    var welcome = WelcomeMessage.Read(reader);
                    // Set before OnWelcomed, which raises ClientConnected: handlers may send at
                    // once, and Send drops everything while this is false.
                    IsConnected = true;
                    _manager.OnWelcomed(welcome);
                    break;
                case MessageType.Spawn when channel == NetEndpoint.ReliableChannel:
                    _manager.Spawns.SpawnFromHost(SpawnMessage.Read(reader));
                    break;
                case MessageType.Despawn when channel == NetEndpoint.ReliableChannel:
                    _manager.Spawns.DespawnFromHost(DespawnMessage.Read(reader).ObjectId);
                    break;
                case MessageType.Value when channel == NetEndpoint.ReliableChannel:
                    ApplyValue(ValueMessage.Read(reader));
                    break;
                case MessageType.Frame when channel == NetEndpoint.PoseChannel:
                    ApplyFrame(FrameMessage.Read(reader));
                    break;
                case MessageType.Members when channel == NetEndpoint.ReliableChannel && _manager.Fanout != null:
                    _manager.Fanout.SetMembers(MembersMessage.Read(reader).Members);
                    break;
                default:
                    throw new MalformedMessageException($"unexpected message {(byte)type} on channel {channel}");
            }
        }
        catch (MalformedMessageException e)
        {
            _manager.Log.Error($"The host sent a malformed message ({e.Message}); leaving.");
            Leave("malformed message");
            _manager.RequestStop("the host sent a malformed message", connectionLost: true);
        }
    }

    private void ApplyValue(ValueMessage m)
    {
        // A value for an object not spawned here is skipped silently, while an unknown field on a
        // known object is logged; neither ends the session.
        if (!_manager.Objects.TryGet(m.ObjectId, out var obj))
            return;
        var value = ReplicationBinder.Find(obj, m.Component, m.Index);
        if (value == null || !value.TryApply(m.Value, notify: true))
            _manager.Log.Warning($"{obj}: the host sent a value for component {m.Component}, field {m.Index}, which this build does not have.");
    }

    private void ApplyFrame(FrameMessage m)
    {
        foreach (var ack in m.Acks)
            _poses.Acknowledged(ack.ObjectId, ack.Sequence);
        foreach (var (id, body) in m.Records)
        {
            // An owner's own state is the authority for its object, so a record for it must not
            // overwrite the pose here.
            if (!_manager.Objects.TryGet(id, out var obj) || obj.Pose == null || obj.IsOwner)
                continue;
            if (_poses.ReadRecord(id, body, obj.Pose.Shape) is { } state)
                obj.Pose.Receive(state, forward: false);
        }
    }

    public void ForgetPoses(ulong objectId) => _poses.Forget(objectId);

    /// <summary>Sends the host one pose frame: acknowledgements and this client's own objects' states it has not acknowledged (in a relayed
    /// room only a keep-alive, when one is due).</summary>
    public void SendFrame(NetWriter records, NetWriter scratch, NetWriter frame, long tick, int poseInterval)
    {
        // Runs on pose ticks, after the manager has captured the owned objects' states. The three
        // writers are the manager's shared buffers, so their contents last only for this call.
        if (!IsConnected || _server == null)
            return;
        records.Clear();
        int count = 0;
        // Through the relay this client's poses go once to the whole room, not by way of the host.
        if (_manager.Fanout == null)
        {
            foreach (var obj in _manager.Objects.All)
            {
                if (_poses.WriteOwned(records, scratch, obj, tick, poseInterval, PoseLink.OnePeer, _manager.Tally))
                    count++;
            }
        }
        var acks = _poses.TakeAcks();
        // With nothing to report the frame is skipped, unless the link needs a keep-alive; then a
        // frame with no records and no acknowledgements goes out.
        if (count == 0 && acks.Count == 0 && !_endpoint.KeepAliveDue(_server))
            return;
        frame.Clear();
        FrameMessage.Write(frame, acks, count, records);
        // Only the part outside the records is counted here: a 60-byte frame holding 45 bytes of
        // records adds 15.
        _manager.Tally?.Message("frame head and acknowledgements", frame.Length - records.Length);
        _endpoint.Send(_server, frame, NetEndpoint.PoseChannel);
    }
}
