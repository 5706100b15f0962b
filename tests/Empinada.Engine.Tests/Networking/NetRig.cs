using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Tests.Shared;

namespace Empinada.Engine.Tests.Networking;

/// <summary>A rider-like networked component carrying one replicated value of each kind and a server request.</summary>
internal sealed class Rider : NetworkedComponent
{
    public readonly ReplicatedValue<bool> lights = new();
    public readonly ReplicatedValue<int> gear = new(1);
    public readonly ReplicatedValue<float> lean = new();
    public readonly ReplicatedValue<float> throttle = new(precision: 0.05f);
    public readonly ReplicatedValue<Color> paint = new(Color.White);
    public readonly ReplicatedValue<FixedText32> playerName = new();
    public readonly ReplicatedValue<FixedText512> message = new();

    public readonly List<(int Old, int New)> GearChanges = [];
    public readonly List<(ulong Sender, ulong PlayerId, int Bike, int Spawner)> Requests = [];
    public int GearSeenAtCreation = -1;
    public string NameSeenAtCreation = "";
    public bool OwnerAtCreation;
    public int NetworkSpawns;

    protected override void OnCreate()
    {
        GearSeenAtCreation = gear.Value;
        NameSeenAtCreation = playerName.Value.Value;
        OwnerAtCreation = IsOwner;
        gear.Changed += (o, n) => GearChanges.Add((o, n));
        RegisterServerRequest("SpawnPlayer", ctx =>
            Requests.Add((ctx.SenderClientId, ctx.Args.ReadUInt64(), ctx.Args.ReadInt32(), ctx.Args.ReadInt32())));
    }

    protected override void OnNetworkSpawn() => NetworkSpawns++;

    public bool SendSpawnPlayer(int bike, int spawner) =>
        SendServerRequest("SpawnPlayer", w => { w.Write(OwnerClientId); w.Write(bike); w.Write(spawner); });
}

/// <summary>A component whose replicated value was never created.</summary>
internal sealed class Broken : NetworkedComponent
{
    public ReplicatedValue<int>? speed = null;
    public int NetworkSpawns;

    protected override void OnNetworkSpawn() => NetworkSpawns++;
}

/// <summary>One peer: a world with a network manager and its transport, and the test templates.</summary>
internal sealed class Peer : IDisposable
{
    public const string Bike = "TestBike";
    public const string BrokenBike = "TestBrokenBike";

    public Peer(string name, Action<UdpTransport>? configure = null)
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions { Log = new Logger(Log), Seed = 7 });
        World.Templates.Register(Bike, BuildBike);
        World.Templates.Register(BrokenBike, w =>
        {
            var root = BuildBike(w);
            root.AddComponent<Broken>();
            return root;
        });
        var obj = World.CreateObject(name);
        Transport = obj.AddComponent<UdpTransport>();
        Transport.SetConnectionData("127.0.0.1", 0, "127.0.0.1");
        configure?.Invoke(Transport);
        Manager = obj.AddComponent<NetworkManager>();
    }

    public World World { get; }
    public MemoryLogSink Log { get; }
    public UdpTransport Transport { get; }
    public NetworkManager Manager { get; }

    public IEnumerable<T> All<T>() where T : class => World.FindComponents<T>(includeInactive: true);

    public T? ObjectOwnedBy<T>(ulong client) where T : NetworkedComponent => All<T>().FirstOrDefault(c => c.IsSpawned && c.OwnerClientId == client);

    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public static SceneObject BuildBike(World w)
    {
        var root = w.CreateObject("Moto");
        root.Tag = "Moto";
        root.AddComponent<NetworkObject>();
        root.AddComponent<Rider>();
        var front = root.CreateChild("RodaFrente", new Vector3(0, 0.3f, 0.7f));
        var rear = root.CreateChild("RodaTras", new Vector3(0, 0.3f, -0.7f));
        var pose = root.AddComponent<PoseSync>();
        pose.Bodies.Add(rear.Transform);
        pose.Hinges.Add(new PoseHinge(front.Transform, Vector3.UnitX));
        return root;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Runs several peers in one process over loopback, stepped in turn with an exact frame time.</summary>
internal sealed class NetRig : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly List<Peer> _peers = [];

    public Peer Host { get; private set; } = null!;

    /// <summary>Wall-clock milliseconds to let pass per frame. Resends, retries and timeouts follow the wall clock, so tests of loss and timeouts run near real time.</summary>
    public int PaceMs { get; set; }

    /// <summary>Starts the host; with <paramref name="players"/> every client (the host's own included) gets a bike as its player object.</summary>
    public Peer StartHost(bool players = true, Action<UdpTransport>? configure = null)
    {
        Host = Add("Host", configure);
        if (players)
            Host.Manager.PlayerTemplate = Host.World.Templates.Get(Peer.Bike);
        Assert.True(Host.Manager.StartHost());
        return Host;
    }

    /// <summary>Starts a client aimed at the host and steps until it is welcomed.</summary>
    public Peer Join(Action<UdpTransport>? configure = null, bool waitForWelcome = true)
    {
        var client = Add($"Client{_peers.Count}", t =>
        {
            t.SetConnectionData("127.0.0.1", (ushort)Host.Transport.LocalPort);
            configure?.Invoke(t);
        });
        Assert.True(client.Manager.StartClient());
        if (waitForWelcome)
            StepUntil(() => client.Manager.IsConnectedClient, "client welcomed");
        return client;
    }

    public Peer Add(string name, Action<UdpTransport>? configure = null)
    {
        var p = new Peer(name, configure);
        _peers.Add(p);
        return p;
    }

    /// <summary>Steps every peer (or the given ones) in turn for <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1, params Peer[] only)
    {
        var peers = only.Length > 0 ? only : [.. _peers];
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers)
                p.World.Step(Dt);
            if (PaceMs > 0)
                Thread.Sleep(PaceMs);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, the first <paramref name="quickFrames"/> frames at full speed, then paced
    /// (see <see cref="Patience.StepUntil"/>); fails at the tests' deadline.</summary>
    public void StepUntil(Func<bool> condition, string what, int quickFrames = 600, params Peer[] only) =>
        StepUntil(condition, what, null, quickFrames, only);

    /// <summary>As above; <paramref name="state"/> describes what was seen when the wait fails.</summary>
    public void StepUntil(Func<bool> condition, string what, Func<string>? state, int quickFrames = 600, params Peer[] only) =>
        Patience.StepUntil(condition, () => Step(1, only), () => $"Timed out waiting for: {what}{(state == null ? "" : $" ({state()})")}", quickFrames);

    public void Dispose()
    {
        foreach (var p in _peers)
            p.Dispose();
    }
}
