using System.Net;
using System.Net.Sockets;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Transport;

namespace Empinada.Engine.Networking;

/// <summary>The network manager's transport, on the same scene object: direct UDP to an address and port, sealed datagrams for "dtls", or through a relay allocation.</summary>
public sealed class UdpTransport : Component
{
    private NetEndpoint? _endpoint;
    private RelayServerData? _relay;

    /// <summary>The address a client connects to.</summary>
    public string Address { get; private set; } = "127.0.0.1";

    /// <summary>The port a host listens on and a client connects to; 0 lets a host take a free port.</summary>
    public ushort Port { get; private set; } = 7777;

    /// <summary>The local address to bind; when null, a loopback <see cref="Address"/> binds loopback only (a host on this machine alone) and any other binds every address.</summary>
    public string? ListenAddress { get; private set; }

    /// <summary>"dtls" when datagrams are sealed, else "udp".</summary>
    public string ConnectionType => _relay?.ConnectionType ?? RelayServerData.Plain;

    /// <summary>True when the transport reaches its peers through the relay.</summary>
    public bool ViaRelay => _relay is { ViaRelay: true };

    /// <summary>Seconds without a packet before a connection counts as lost (default 5).</summary>
    public float DisconnectTimeout { get; set; } = 5f;

    /// <summary>Percentage of received datagrams to drop on purpose, for loss testing; 0 in play.</summary>
    public int SimulatedPacketLoss { get; set; }

    /// <summary>Seed of the simulated loss; null draws one, so peers do not drop in lockstep.</summary>
    public int? SimulatedLossSeed { get; set; }

    /// <summary>The local port once started, 0 before.</summary>
    public int LocalPort => _endpoint?.LocalPort ?? 0;

    /// <summary>Bytes handed to the socket since start.</summary>
    public long BytesSent => _endpoint?.Layer.BytesSent ?? 0;

    /// <summary>Datagrams handed to the socket since start.</summary>
    public long DatagramsSent => _endpoint?.Layer.DatagramsSent ?? 0;

    /// <summary>Bytes read from the socket since start.</summary>
    public long BytesReceived => _endpoint?.Layer.BytesReceived ?? 0;

    /// <summary>Datagrams dropped because they failed authentication, were replayed or came from where they may not ("dtls" only).</summary>
    public long DatagramsRejected => _endpoint?.Layer.DatagramsRejected ?? 0;

    /// <summary>When set, counts what the transport sends by part, from then on (diagnostics; off in play).</summary>
    public TrafficTally? Tally
    {
        get;
        set
        {
            field = value;
            _endpoint?.Layer.Tally = value;
        }
    }

    internal NetEndpoint? Endpoint => _endpoint;

    /// <summary>Direct UDP to <paramref name="address"/>:<paramref name="port"/>, optionally binding <paramref name="listenAddress"/>.</summary>
    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        Address = address;
        Port = port;
        ListenAddress = listenAddress;
        _relay = null;
    }

    /// <summary>Connection data from a relay allocation, or for direct "dtls" that seals every datagram with the room's key.</summary>
    public void SetRelayServerData(RelayServerData data)
    {
        _relay = data;
        Address = data.Address;
        Port = data.Port;
    }

    internal NetEndpoint Open(bool asServer)
    {
        Close();
        World.GetSystem<NetworkSystem>()?.CloseLingering();
        var link = _relay is { ViaRelay: true } relayed ? OpenRelayLink(relayed, asServer) : null;
        var codec = link == null && _relay is { ConnectionType: RelayServerData.Secure } r ? new SecureDatagramCodec(r.Key) : null;
        var layer = new DatagramLayer(codec, SimulatedPacketLoss, SimulatedLossSeed ?? System.Random.Shared.Next(), link) { Tally = Tally };
        var endpoint = new NetEndpoint(layer, DisconnectTimeout);
        var bind = ResolveBind();
        // Through a relay the host listens on the relay's port, not its own.
        if (!endpoint.Start(bind, asServer && link == null ? Port : 0))
        {
            endpoint.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        _endpoint = endpoint;
        return endpoint;
    }

    private RelayLink OpenRelayLink(RelayServerData data, bool asServer)
    {
        if (asServer != data.IsHost)
            throw new ArgumentException(asServer ? "Only the allocation's host membership can host through the relay." : "The allocation's host membership cannot join as a client.");
        return new RelayLink(ResolveServer(), data.MemberId!.Value, data.Key, data.IsHost);
    }

    /// <summary>The host to connect to; through a relay, the relay itself.</summary>
    internal IPEndPoint ServerEndPoint()
    {
        if (Port == 0)
            throw new ArgumentException("A client needs the host's port; 0 only lets a host pick a free one.");
        return ResolveServer();
    }

    private IPEndPoint ResolveServer()
    {
        if (IPAddress.TryParse(Address, out var ip))
            return new IPEndPoint(ip, Port);
        var found = Dns.GetHostAddresses(Address).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound);
        return new IPEndPoint(found, Port);
    }

    /// <summary>Closes the socket; with <paramref name="linger"/> it stays a moment so goodbyes still get through.</summary>
    internal void Close(bool linger = false)
    {
        if (_endpoint == null)
            return;
        if (linger && World.GetSystem<NetworkSystem>() is { } system)
            system.Linger(_endpoint);
        else
            _endpoint.Dispose();
        _endpoint = null;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        // The session this transport carries ends first, so the far side still hears why.
        GetComponent<NetworkManager>()?.Shutdown();
        Close();
    }

    /// <summary>Without a listen address a loopback address keeps the socket on this machine, host or client; any other binds every address.</summary>
    internal IPAddress ResolveBind()
    {
        if (ListenAddress != null)
            return IPAddress.Parse(ListenAddress);
        if (IPAddress.TryParse(Address, out var ip) && IPAddress.IsLoopback(ip))
            return IPAddress.Loopback;
        return IPAddress.Any;
    }
}
