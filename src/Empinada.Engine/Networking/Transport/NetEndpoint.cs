using System.Net;
using System.Net.Sockets;
using System.Text;
using Empinada.Engine.Networking.Wire;
using Empinada.Protocol.Relay;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Empinada.Engine.Networking.Transport;

/// <summary>One UDP socket with its connections, driven from the main thread: polled at frame start, flushed at frame end.</summary>
internal sealed class NetEndpoint : INetEventListener, IDisposable
{
    public const byte ReliableChannel = 0;
    public const byte PoseChannel = 1;
    private const int MaxReasonBytes = 200;

    /// <summary>The longest the library's own packets (acknowledgements, resends, pings) wait for a message to share its datagram, in
    /// milliseconds of real time, should the pose ticks stall: each datagram through the relay costs more in framing than they weigh.</summary>
    public const double MaxHoldMs = 100;

    // The library sends this stand-in, which the datagram layer replaces with the prepared relay datagram.
    private static readonly byte[] StandIn = [0];

    private readonly NetManager _net;
    private readonly Action<ushort, byte[], int> _deliverFanout;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Dictionary<int, double> _lastSent = [];
    private double _lastFlushMs;
    private bool _ended;
    private bool _messagesQueued;

    public NetEndpoint(DatagramLayer layer, float disconnectTimeoutSeconds)
    {
        Layer = layer;
        _deliverFanout = (source, data, length) => FannedIn?.Invoke(source, new NetReader(data, 0, length));
        _net = new NetManager(this, layer)
        {
            ChannelsCount = 2,
            AutoRecycle = false,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = (int)Math.Clamp(disconnectTimeoutSeconds * 1000f, 100f, 600_000f),
            // A connection attempt gives up after about the same time as a silent connection.
            ReconnectDelay = 500,
            MaxConnectAttempts = Math.Clamp((int)MathF.Ceiling(disconnectTimeoutSeconds * 2f), 1, 100),
            // Pose frames keep a connection alive (see KeepAliveDue), and a ping answered at once is a datagram of its own each way,
            // so pings only measure the round trip now and then.
            PingInterval = (int)Math.Clamp(disconnectTimeoutSeconds * 1000f, 100f, 10_000f),
            MaxPacketPerManualReceive = 4096,
        };
    }

    public DatagramLayer Layer { get; }

    public int DisconnectTimeoutMs => _net.DisconnectTimeout;

    /// <summary>True when nothing has been sent to <paramref name="peer"/> for a third of the timeout, so a quiet connection sends a
    /// message to stay alive: three fit in a timeout, so loss alone does not end it.</summary>
    public bool KeepAliveDue(NetPeer peer) =>
        _clock.Elapsed.TotalMilliseconds - _lastSent.GetValueOrDefault(peer.Id, double.NegativeInfinity) >= _net.DisconnectTimeout / 3.0;

    public int LocalPort => _net.LocalPort;

    /// <summary>True while any connection is open, opening or saying goodbye.</summary>
    public bool HasPeers => _net.GetPeersCount(ConnectionState.Any) > 0;

    /// <summary>Decides on a connection request: null accepts, a text refuses with that reason.</summary>
    public Func<NetReader, string?>? Approve { get; set; }

    public event Action<NetPeer>? Connected;
    public event Action<NetPeer, string, bool>? Disconnected;
    public event Action<NetPeer, NetReader, byte>? Received;

    /// <summary>Raised from <see cref="Poll"/> for each fan-out copy the relay passed on, with the relay slot of the member that sent it.</summary>
    public event Action<int, NetReader>? FannedIn;

    /// <summary>True when messages can go to every member at once, through the relay, each sent once.</summary>
    public bool CanFanOut => Layer.Relay != null;

    /// <summary>Raised once, from <see cref="Poll"/>, when the relay stops serving this peer; the argument is its reason.</summary>
    public event Action<string>? Ended;

    public bool Start(IPAddress bind, int port)
    {
        if (!_net.StartInManualMode(bind, IPAddress.IPv6None, port))
            return false;
        // Bound before the first connection attempt, which the relay would drop from an unbound member.
        if (Layer.Relay?.BindDue(_clock.Elapsed.TotalMilliseconds) == true)
            SendRelayControl(RelayMessageType.Bind);
        return true;
    }

    public void Connect(IPEndPoint server, byte[] connectData) => _net.Connect(server, connectData.AsSpan());

    /// <summary>Sends reliably and in order, or on the pose channel unreliably: pose frames carry their own sequences, and the
    /// library's unreliable packets have the smallest header.</summary>
    public void Send(NetPeer peer, NetWriter message, byte channel)
    {
        _lastSent[peer.Id] = _clock.Elapsed.TotalMilliseconds;
        if (channel == PoseChannel)
            peer.Send(message.WrittenSpan, DeliveryMethod.Unreliable);
        else
            peer.Send(message.WrittenSpan, channel, DeliveryMethod.ReliableOrdered);
        _messagesQueued = true;
    }

    /// <summary>Sends <paramref name="message"/> once, unreliably, for the relay to copy to every other member; false when there is no relay or
    /// it is too large to copy.</summary>
    public bool SendToAll(NetWriter message)
    {
        if (Layer.Relay is not { Refusal: null } relay || !relay.PrepareFanout(message.WrittenSpan))
            return false;
        _net.SendUnconnectedMessage(StandIn, relay.Relay);
        return true;
    }

    public void Disconnect(NetPeer peer, string reason) => _net.DisconnectPeer(peer, Encoding.UTF8.GetBytes(FixedText.Fit(reason, MaxReasonBytes)));

    public void DisconnectAll(string reason)
    {
        var data = Encoding.UTF8.GetBytes(FixedText.Fit(reason, MaxReasonBytes));
        _net.DisconnectAll(data, 0, data.Length);
    }

    public void Poll()
    {
        _net.PollEvents();
        Layer.Relay?.DrainFanout(_deliverFanout);
        if (!_ended && Layer.Relay?.Refusal is { } refusal)
        {
            _ended = true;
            Ended?.Invoke(refusal);
        }
    }

    /// <summary>Sends what is queued and runs resends, pings and timeouts on the wall clock: at once when messages are queued or
    /// <paramref name="force"/> is set, else only once <see cref="MaxHoldMs"/> has passed since the last time, so the library's own
    /// packets ride with the next message in one datagram.</summary>
    /// <remarks>
    /// The library times resends by the wall clock itself, so its other timers (pings, timeouts, connection retries) follow
    /// the same clock rather than frame time, which runs faster than real time in a world stepped on a fixed clock.
    /// </remarks>
    public void Flush(bool force = true)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (Layer.Relay?.BindDue(now) == true)
            SendRelayControl(RelayMessageType.Bind);
        if (!force && !_messagesQueued && now - _lastFlushMs < MaxHoldMs)
            return;
        _messagesQueued = false;
        _net.ManualUpdate((float)(now - _lastFlushMs));
        _lastFlushMs = now;
    }

    public void Dispose()
    {
        // Leaving tells the relay at once: a joiner frees its slot, a host ends the allocation for everyone.
        if (Layer.Relay is { Refusal: null } && _net.IsRunning)
            SendRelayControl(RelayMessageType.Close);
        _net.Stop(true);
        Layer.Dispose();
    }

    /// <summary>The socket belongs to the library, so a control datagram rides one of its sends, which the layer replaces.</summary>
    private void SendRelayControl(RelayMessageType type)
    {
        var relay = Layer.Relay!;
        relay.PrepareControl(type);
        _net.SendUnconnectedMessage(StandIn, relay.Relay);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        string? refusal = Approve == null ? "this peer accepts no connections"
            : Approve(new NetReader(data.RawData, data.Position, data.AvailableBytes));
        if (refusal == null)
            request.Accept();
        else
            request.Reject(Encoding.UTF8.GetBytes(FixedText.Fit(refusal, MaxReasonBytes)));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => Connected?.Invoke(peer);

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string reason = DescribeDisconnect(info);
        _lastSent.Remove(peer.Id);
        Disconnected?.Invoke(peer, reason, info.Reason == DisconnectReason.Timeout);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            // Unreliable packets carry no channel of their own; only the pose channel sends them.
            byte our = deliveryMethod == DeliveryMethod.Unreliable ? PoseChannel : channel;
            Received?.Invoke(peer, new NetReader(reader.RawData, reader.Position, reader.AvailableBytes), our);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private static string DescribeDisconnect(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data != null && data.AvailableBytes > 0)
        {
            var bytes = data.RawData.AsSpan(data.Position, Math.Min(data.AvailableBytes, MaxReasonBytes));
            return Encoding.UTF8.GetString(bytes);
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => "the connection timed out",
            DisconnectReason.ConnectionFailed => "could not reach the host",
            DisconnectReason.ConnectionRejected => "the host refused the connection",
            DisconnectReason.RemoteConnectionClose => "the other side closed the connection",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => "the host is unreachable",
            _ => $"connection lost ({info.Reason})",
        };
    }
}
