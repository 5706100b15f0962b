using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Transport;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>Starts and stops the world's networking as host (server plus local client) or client, raises connection events and runs the tick clock.</summary>
/// <remarks>Needs a <see cref="UdpTransport"/> on the same scene object. Everything happens on the world's main thread, inside its frame.</remarks>
public sealed class NetworkManager : Component
{
    /// <summary>The client id of the server's own (host) client.</summary>
    public const ulong ServerClientId = 0;

    /// <summary>The tick rate unless set otherwise.</summary>
    public const int DefaultTickRate = 30;

    /// <summary>The highest tick rate accepted.</summary>
    public const int MaxTickRate = 120;

    /// <summary>The wire protocol this build speaks; peers must match.</summary>
    public const int CurrentProtocolVersion = 4;

    private const int MaxCatchUpTicks = 5;

    /// <summary>The fewest physics steps between two pose frames sent ahead of the clock, so a bike tumbling sends no more than half the steps.</summary>
    private const int MinDriftSteps = 2;

    /// <summary>Records are split over several datagrams past this many bytes, well inside one packet.</summary>
    internal const int MaxFrameBytes = 1000;

    private readonly Queue<Action> _deferred = [];
    private readonly NetWriter _writer = new(256);
    private readonly NetWriter _records = new(1024);
    private readonly NetWriter _scratch = new(256);
    private readonly NetWriter _frame = new(1024);
    private int _ticksSincePoses;
    private long _ticks;
    private int _physicsSteps;
    private bool _drifted;
    private bool _physicsRuns;
    private NetworkServer? _server;
    private NetworkClient? _client;
    private PoseFanout? _fanout;
    private UdpTransport? _transport;
    private NetEndpoint? _endpoint;
    private int _tickRate = DefaultTickRate;
    private double _time;
    private double _nextTick;
    private (string Reason, bool Lost)? _pendingStop;
    private SpawnManager? _spawns;

    /// <summary>Ticks per second of the tick clock (default 30).</summary>
    public int TickRate
    {
        get => _tickRate;
        set => _tickRate = value is >= 1 and <= MaxTickRate ? value : throw new ArgumentOutOfRangeException(nameof(value), $"The tick rate must be 1 to {MaxTickRate}.");
    }

    /// <summary>Ticks between pose frames (default 3: ten a second at the default tick rate); each frame carries, in one datagram per
    /// peer, what changed since that peer's acknowledgement.</summary>
    public int PoseInterval
    {
        get;
        set => field = value is >= 1 and <= MaxTickRate ? value : throw new ArgumentOutOfRangeException(nameof(value), $"The pose interval must be 1 to {MaxTickRate} ticks.");
    } = 3;

    /// <summary>The protocol version sent and required in connection requests.</summary>
    public int ProtocolVersion { get; set; } = CurrentProtocolVersion;

    /// <summary>The template spawned as each connecting client's player object, or null for none; it must carry a <see cref="NetworkObject"/>.</summary>
    public ObjectTemplate? PlayerTemplate { get; set; }

    /// <summary>The transport on this scene object.</summary>
    public UdpTransport Transport => GetComponent<UdpTransport>() ?? throw new InvalidOperationException($"{this} needs a {nameof(UdpTransport)} on its scene object.");

    /// <summary>True while running as server (host).</summary>
    public bool IsServer { get; private set; }

    /// <summary>True while running as client (host included).</summary>
    public bool IsClient { get; private set; }

    /// <summary>True while running as host.</summary>
    public bool IsHost => IsServer && IsClient;

    /// <summary>True while started in any role.</summary>
    public bool IsListening => IsServer || IsClient;

    /// <summary>True once this client has joined (at once on the host).</summary>
    public bool IsConnectedClient => IsHost || _client is { IsConnected: true };

    /// <summary>This peer's client id: 0 on the host, given by the host on a client.</summary>
    public ulong LocalClientId { get; private set; }

    /// <summary>Why the last connection ended or was refused, as told by the other side when it said; null before.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>Seconds since this peer started networking, advanced every frame; poses are stamped with it.</summary>
    public double NetworkTime => _time;

    /// <summary>The ids of connected clients (server only; the host's own 0 included).</summary>
    public IReadOnlyList<ulong> ConnectedClientIds => _server == null ? [] : [ServerClientId, .. _server.ClientIds];

    internal SpawnManager Spawns => _spawns ??= new SpawnManager(this);

    internal SpawnedObjects Objects => Spawns.Objects;

    internal NetworkServer? Server => _server;

    /// <summary>The room's pose frames through the relay's fan-out, or null in a direct room, where they go by way of the host.</summary>
    internal PoseFanout? Fanout => _fanout;

    /// <summary>The transport's tally while one counts this session's traffic.</summary>
    internal TrafficTally? Tally => _endpoint?.Layer.Tally;

    /// <summary>On a host whose room runs through the relay, the relay slot of a connected client; null otherwise.</summary>
    public int? RelaySlotOf(ulong clientId) => _server != null && _transport is { ViaRelay: true } ? _server.PortOf(clientId) : null;

    /// <summary>Raised when the server starts.</summary>
    public event Action? ServerStarted;

    /// <summary>Raised when the server stops; the argument tells whether it was a host.</summary>
    public event Action<bool>? ServerStopped;

    /// <summary>Raised when the local client starts (at once for a host, on start for a client).</summary>
    public event Action? ClientStarted;

    /// <summary>Raised when the local client stops; the argument tells whether it was a host. <see cref="DisconnectReason"/> says why.</summary>
    public event Action<bool>? ClientStopped;

    /// <summary>On the server: a client joined. On a client: this client joined, with its own id.</summary>
    public event Action<ulong>? ClientConnected;

    /// <summary>On the server: a client left. On a client: the connection to the host was lost or refused, with its own id.</summary>
    public event Action<ulong>? ClientDisconnected;

    /// <summary>Raised on the main thread at each tick of the tick clock.</summary>
    public event Action? Tick;

    /// <summary>Starts a server with a local client (id 0); false when already running or the port cannot be opened.</summary>
    public bool StartHost()
    {
        if (!TryOpen(asServer: true, out var endpoint))
            return false;
        ResetClock();
        _fanout = endpoint.CanFanOut ? new PoseFanout(this, endpoint) : null;
        _server = new NetworkServer(this, endpoint);
        IsServer = true;
        IsClient = true;
        LocalClientId = ServerClientId;
        Log.Info($"Host started on port {endpoint.LocalPort} ({_transport!.ConnectionType})");
        Raise(ServerStarted, nameof(ServerStarted));
        Raise(ClientStarted, nameof(ClientStarted));
        Raise(ClientConnected, ServerClientId, nameof(ClientConnected));
        _server.AnnounceMembers();
        SpawnPlayerFor(ServerClientId);
        return true;
    }

    /// <summary>Starts a client that connects to the transport's address; false when already running or the socket cannot be opened.</summary>
    public bool StartClient()
    {
        System.Net.IPEndPoint server;
        try
        {
            server = Transport.ServerEndPoint();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Error($"Cannot resolve host address {Transport.Address}: {e.Message}");
            return false;
        }
        if (!TryOpen(asServer: false, out var endpoint))
            return false;
        ResetClock();
        _fanout = endpoint.CanFanOut ? new PoseFanout(this, endpoint) : null;
        _client = new NetworkClient(this, endpoint);
        IsClient = true;
        LocalClientId = ServerClientId;
        endpoint.Connect(server, new ConnectPayload(ProtocolVersion).ToBytes());
        Log.Info($"Client connecting to {server} ({_transport!.ConnectionType})");
        Raise(ClientStarted, nameof(ClientStarted));
        return true;
    }

    /// <summary>Stops networking; a host tells its clients it shut down. Raises the stop events.</summary>
    public void Shutdown() => Stop(IsServer ? "the host shut down" : "this client left", connectionLost: false);

    /// <summary>Builds <paramref name="template"/> and spawns it owned by <paramref name="ownerClientId"/>, so its creation hooks already see
    /// their ownership. Server only. <paramref name="prepare"/> runs on the built root before it is spawned: replicated values it writes
    /// are the ones every peer, the owner included, receives with the object.</summary>
    public NetworkObject InstantiateAndSpawn(ObjectTemplate template, Vector3 position, Quaternion rotation, ulong ownerClientId = ServerClientId,
        bool isPlayerObject = false, bool destroyWithScene = true, Action<SceneObject>? prepare = null) =>
        Spawns.InstantiateAndSpawn(template, position, rotation, ownerClientId, isPlayerObject, destroyWithScene, prepare);

    /// <summary>The spawned object with this id, or null.</summary>
    public NetworkObject? FindObject(ulong objectId) => Objects.TryGet(objectId, out var o) ? o : null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var context = NetworkContext.Of(World);
        if (context.Manager != null && context.Manager != this)
        {
            Log.Error($"{this}: the world already has a network manager on '{context.Manager.Name}'; this one stays idle.");
            return;
        }
        context.Manager = this;
        if (World.GetSystem<NetworkSystem>() == null)
            World.AddSystem(new NetworkSystem());
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Shutdown();
        var context = NetworkContext.Of(World);
        if (context.Manager == this)
            context.Manager = null;
    }

    internal void SendValue(NetworkedComponent component, ReplicatedValue value)
    {
        var obj = component.BoundObject!;
        _writer.Clear();
        new ValueMessage(obj.ObjectId, component.ComponentIndex, value.Index, value.ToWire()).Write(_writer);
        Tally?.Message($"value {component.GetType().Name}.{value.FieldName}", _writer.Length);
        if (IsServer)
            _server!.Broadcast(_writer, NetEndpoint.ReliableChannel);
        else
            _client?.Send(_writer, NetEndpoint.ReliableChannel);
    }

    internal void SendRequest(NetworkedComponent component, uint requestId, byte[] args)
    {
        if (IsServer)
        {
            // Run on the next frame end, as a remote request would, so the sender's own hooks never nest inside the handler.
            _deferred.Enqueue(() => RunRequest(component, requestId, args, LocalClientId));
            return;
        }
        _writer.Clear();
        new RequestMessage(component.BoundObject!.ObjectId, component.ComponentIndex, requestId, args).Write(_writer);
        Tally?.Message($"request {component.GetType().Name}.{component.RequestName(requestId)}", _writer.Length);
        _client?.Send(_writer, NetEndpoint.ReliableChannel);
    }

    /// <summary>Test seam: sends a raw message to the host as this client would, without the local ownership checks.</summary>
    internal void SendRawToHost(NetWriter message) => _client?.Send(message, NetEndpoint.ReliableChannel);

    /// <summary>Drops what the pose links keep of a despawned object.</summary>
    internal void ForgetPoses(ulong objectId)
    {
        _server?.ForgetPoses(objectId);
        _client?.ForgetPoses(objectId);
        _fanout?.ForgetPoses(objectId);
    }

    /// <summary>Runs a server request if it comes from the component's owner; bad arguments throw <see cref="MalformedMessageException"/>.</summary>
    internal void RunRequest(NetworkedComponent component, uint requestId, byte[] args, ulong sender)
    {
        if (component.BoundObject is not { IsSpawned: true } || component.IsDestroyed)
            return;
        if (component.OwnerClientId != sender)
        {
            Log.Warning($"Refused server request '{component.RequestName(requestId)}' on {component} from client {sender}: only its owner (client {component.OwnerClientId}) may send it.");
            return;
        }
        var context = new ServerRequestContext(sender, new NetReader(args));
        try
        {
            if (!component.TryRunRequest(requestId, context))
                Log.Warning($"{component} has no server request {component.RequestName(requestId)}; ignored.");
        }
        catch (MalformedMessageException)
        {
            if (sender == LocalClientId)
                throw new InvalidOperationException($"{component}: server request '{component.RequestName(requestId)}' could not read its own arguments.");
            throw;
        }
        catch (Exception e)
        {
            Log.Error($"{component} failed in server request '{component.RequestName(requestId)}': {e}");
        }
    }

    internal void OnRemoteClientConnected(ulong clientId)
    {
        Raise(ClientConnected, clientId, nameof(ClientConnected));
        SpawnPlayerFor(clientId);
    }

    internal void OnRemoteClientDisconnected(ulong clientId)
    {
        Spawns.DespawnOwnedBy(clientId);
        Raise(ClientDisconnected, clientId, nameof(ClientDisconnected));
    }

    internal void OnWelcomed(WelcomeMessage welcome)
    {
        LocalClientId = welcome.ClientId;
        _tickRate = welcome.TickRate;
        Log.Info($"Connected to the host as client {welcome.ClientId}");
        Raise(ClientConnected, welcome.ClientId, nameof(ClientConnected));
    }

    internal void RequestStop(string reason, bool connectionLost) => _pendingStop ??= (reason, connectionLost);

    internal void FrameStart(float dt)
    {
        if (!IsListening)
            return;
        _time += dt;
        _endpoint?.Poll();
        if (_pendingStop is { } stop)
        {
            _pendingStop = null;
            Stop(stop.Reason, stop.Lost);
            return;
        }
        foreach (var obj in Objects.All)
        {
            if (obj.Pose != null && !obj.IsOwner)
                obj.Pose.Play(dt);
        }
    }

    internal void CapturePhysicsStep(double behindFrame, int steps)
    {
        if (!IsListening)
            return;
        _physicsSteps += steps;
        _physicsRuns = true;
        double at = Math.Max(0, _time - behindFrame);
        foreach (var obj in Objects.All)
        {
            if (obj.Pose != null && obj.IsOwner)
            {
                obj.Pose.CapturePhysicsStep(at);
                _drifted |= obj.Pose.Drifted;
            }
        }
    }

    internal void FrameEnd()
    {
        if (!IsListening)
            return;
        while (_deferred.Count > 0 && IsListening)
            _deferred.Dequeue()();
        int ticks = 0;
        while (IsListening && _time >= _nextTick)
        {
            _nextTick += 1.0 / _tickRate;
            Raise(Tick, nameof(Tick));
            if (++ticks >= MaxCatchUpTicks)
            {
                _nextTick = _time + 1.0 / _tickRate;
                break;
            }
        }
        if (!IsListening)
            return;
        _ticks += ticks;
        _ticksSincePoses += ticks;
        bool poseTick = PoseTickDue();
        if (ticks > 0 || poseTick)
            SendPoses(poseTick);
        // What the library queued in between (acknowledgements, resends) goes with the next message, or at the pose tick.
        _endpoint?.Flush(force: poseTick);
    }

    /// <summary>While physics runs and a whole number of its steps makes one pose interval, pose frames follow its steps, so they are stamped
    /// at even spacings of the owner's clock; otherwise the tick clock. A pose goes out sooner when a copy would stray without it (at most
    /// every <see cref="MinDriftSteps"/> physics steps), and the interval then counts from it.</summary>
    private bool PoseTickDue()
    {
        if (_drifted && _physicsSteps >= MinDriftSteps)
        {
            _drifted = false;
            _physicsSteps = 0;
            _ticksSincePoses = 0;
            return true;
        }
        bool due;
        double perPose = PoseInterval / (double)_tickRate / Time.FixedDeltaTime;
        int steps = (int)Math.Round(perPose);
        if (_physicsRuns && steps >= 1 && Math.Abs(perPose - steps) < 0.01)
        {
            due = _physicsSteps >= steps;
            if (due)
                _physicsSteps = Math.Min(_physicsSteps - steps, steps - 1);
        }
        else
        {
            due = _ticksSincePoses >= PoseInterval;
        }
        if (due)
        {
            _ticksSincePoses = 0;
            _drifted = false;
        }
        return due;
    }

    // Owners take their state on pose ticks. Through the relay each peer sends its frame once for the whole room, and the connections to
    // the host carry only keep-alives; in a direct room the host also passes on what clients sent at every tick in between.
    private void SendPoses(bool poseTick)
    {
        if (poseTick)
        {
            foreach (var obj in Objects.All)
            {
                if (obj.Pose != null && obj.IsOwner)
                    obj.Pose.CaptureState(_time);
            }
            if (IsConnectedClient)
                _fanout?.SendFrame(_records, _scratch, _frame, _ticks, PoseInterval);
        }
        if (IsServer)
            _server!.SendFrames(_records, _scratch, _frame, _ticks, PoseInterval, poseTick);
        else if (poseTick)
            _client?.SendFrame(_records, _scratch, _frame, _ticks, PoseInterval);
    }

    private bool TryOpen(bool asServer, out NetEndpoint endpoint)
    {
        endpoint = null!;
        if (IsListening)
        {
            Log.Warning($"{this}: networking is already running.");
            return false;
        }
        if (NetworkContext.Of(World).Manager != this)
        {
            Log.Error($"{this} is not this world's network manager and cannot start.");
            return false;
        }
        try
        {
            _transport = Transport;
            endpoint = _transport.Open(asServer);
            _endpoint = endpoint;
            DisconnectReason = null;
            _pendingStop = null;
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or FormatException or ArgumentException)
        {
            Log.Error($"Could not open the network socket: {e.Message}");
            return false;
        }
    }

    private void ResetClock()
    {
        _time = 0;
        _nextTick = 0;
    }

    private void Stop(string reason, bool connectionLost)
    {
        if (!IsListening)
            return;
        bool wasServer = IsServer;
        bool wasHost = IsHost;
        bool wasJoined = IsConnectedClient;
        ulong localId = LocalClientId;
        _server?.Detach();
        _client?.Detach();
        _fanout?.Detach();
        if (wasServer)
            _endpoint?.DisconnectAll(reason);
        else if (!connectionLost)
            _client?.Leave(reason);
        _endpoint?.Flush();
        Spawns.Clear();
        _transport?.Close(linger: !connectionLost);
        _transport = null;
        _endpoint = null;
        _server = null;
        _client = null;
        _fanout = null;
        _deferred.Clear();
        IsServer = false;
        IsClient = false;
        DisconnectReason = reason;
        Log.Info(wasServer ? $"Host stopped: {reason}" : $"Client stopped: {reason}");
        if (connectionLost && !wasServer)
            Raise(ClientDisconnected, wasJoined ? localId : ServerClientId, nameof(ClientDisconnected));
        if (wasServer)
            Raise(ServerStopped, wasHost, nameof(ServerStopped));
        Raise(ClientStopped, wasHost, nameof(ClientStopped));
    }

    private void SpawnPlayerFor(ulong clientId)
    {
        if (PlayerTemplate == null)
            return;
        try
        {
            InstantiateAndSpawn(PlayerTemplate, Vector3.Zero, Quaternion.Identity, clientId, isPlayerObject: true);
        }
        catch (Exception e)
        {
            Log.Error($"Could not spawn the player object of client {clientId}: {e.Message}");
        }
    }

    private void Raise(Action? handlers, string name)
    {
        if (handlers == null)
            return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { Log.Error($"A {name} handler failed: {e}"); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null)
            return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(arg); }
            catch (Exception e) { Log.Error($"A {name} handler failed: {e}"); }
        }
    }
}
