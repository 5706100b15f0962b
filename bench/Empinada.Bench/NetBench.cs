/*
 * Runs a host and its clients in one process, each in its own World, and divides the bytes their
 * UDP transports send by the time ridden. Run starts the host first, waits until every world holds
 * every bike, then gives each peer's own bike a Rider that moves it by formula, with no physics.
 * Byte counters are read only after a settling period, so joining traffic stays out of the
 * figures. All worlds are stepped in turn on one thread and share the list that Run disposes at
 * the end.
 */
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;

namespace Empinada.Bench;

/// <summary>The "net" bench: a host and 8 clients on loopback, each riding a bike whose chassis and two wheels are synchronised; bytes counted at the socket.</summary>
internal sealed class NetBench : ICommand
{
    private const string BikeTemplate = "BenchBike";
    private const float Dt = 1f / 60f;

    public string Name => "net";

    public string Summary => "pose bytes per remote object and host upload: a host and clients on loopback, each riding a synchronised bike";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--clients", "N", "the clients beside the host, 8 unless set"),
        new("--seconds", "S", "how long they ride, 10 unless set"),
    ];

    public int Run(CommandArgs args)
    {
        int clients = args.GetInt("--clients", 8);
        int seconds = args.GetInt("--seconds", 10);
        var worlds = new List<World>();
        try
        {
            // Port 0 lets the system pick a free port, so LocalPort is read for the clients only
            // after StartHost has succeeded.
            var host = Peer(worlds, "Host", 0);
            host.PlayerTemplate = host.World.Templates.Get(BikeTemplate);
            if (!host.StartHost())
                return Fail("the host could not start");
            var peers = new List<NetworkManager> { host };
            for (int i = 0; i < clients; i++)
            {
                var c = Peer(worlds, $"Client{i + 1}", (ushort)host.Transport.LocalPort);
                if (!c.StartClient())
                    return Fail("a client could not start");
                peers.Add(c);
            }
            int expected = clients + 1;
            // Waits at most 600 unpaced frames for each world to hold one bike per peer: with 8
            // clients, 9 bikes in each of 9 worlds. The loop also ends on timeout, hence the same
            // test again below.
            for (int f = 0; f < 600 && !peers.All(p => p.World.FindComponents<PoseSync>().Count == expected); f++)
                StepAll(worlds);
            if (!peers.All(p => p.World.FindComponents<PoseSync>().Count == expected))
                return Fail("not every peer received every bike");
            foreach (var p in peers)
            {
                // Single throws unless the peer owns exactly one bike; only the owner's copy may
                // be driven, as the others follow the network.
                var own = p.World.FindComponents<PoseSync>().Single(s => s.IsOwner);
                own.SceneObject.AddComponent(new Rider(p.LocalClientId));
            }
            // Two simulated seconds of riding before the counters are read.
            for (int f = 0; f < 120; f++)
                StepAll(worlds);

            long hostBefore = host.Transport.BytesSent;
            var clientBefore = peers.Skip(1).Select(p => p.Transport.BytesSent).ToArray();
            // The cast drops any part of a frame, so the duration below comes from the frame count
            // and not from the seconds asked for.
            int frames = (int)(seconds / Dt);
            // Real-time pacing, so keep-alives and acknowledgements (timed by the wall clock) count at their true rate.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                StepAll(worlds);
                // Each deadline is counted from the start of the run, so a late frame shortens the
                // next waits and delays do not add up.
                var wait = TimeSpan.FromSeconds((f + 1) * Dt) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
            double duration = frames * Dt;
            // A client uploads poses for its own bike alone, so its upload stands for one remote
            // object. Both sequences skip the host, which keeps index i on the same client.
            double perObject = peers.Skip(1).Select((p, i) => p.Transport.BytesSent - clientBefore[i]).Average() / duration;
            double hostUpload = (host.Transport.BytesSent - hostBefore) / duration;
            Console.WriteLine($"pose bytes per second per remote object: {perObject:F0}");
            Console.WriteLine($"host upload bytes per second ({clients} clients): {hostUpload:F0}");
            Console.WriteLine($"  {seconds} s at {host.TickRate} ticks per second; each client's whole upload (poses of one bike with two wheels, keep-alives and acks) over UDP payload bytes");
            return 0;
        }
        finally
        {
            // Reached on the early failure returns too, so worlds already built are released.
            foreach (var w in worlds)
                w.Dispose();
        }
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"bench net: {why}");
        return 1;
    }

    private static void StepAll(List<World> worlds)
    {
        foreach (var w in worlds)
            w.Step(Dt);
    }

    /// <summary>
    /// The world joins the list before anything else can throw, so Run's cleanup covers it. Seeds
    /// follow the list's length: 1 for the host, 2 for the first client.
    /// </summary>
    private static NetworkManager Peer(List<World> worlds, string name, ushort hostPort)
    {
        var world = new World(new WorldOptions { Seed = worlds.Count + 1 });
        worlds.Add(world);
        world.Templates.Register(BikeTemplate, BuildBike);
        var obj = world.CreateObject(name);
        obj.AddComponent<UdpTransport>().SetConnectionData("127.0.0.1", hostPort, "127.0.0.1");
        return obj.AddComponent<NetworkManager>();
    }

    private static SceneObject BuildBike(World world)
    {
        var root = world.CreateObject("Moto");
        root.AddComponent<NetworkObject>();
        var pose = root.AddComponent<PoseSync>();
        pose.Bodies.Add(root.CreateChild("RodaFrente", new Vector3(0, 0.33f, 0.72f)).Transform);
        pose.Bodies.Add(root.CreateChild("RodaTras", new Vector3(0, 0.33f, -0.68f)).Transform);
        return root;
    }

    /// <summary>Rides the owner's bike around a wide curve at 15 to 25 m/s, leaning, spinning and bouncing the wheels.</summary>
    private sealed class Rider(ulong seed) : Component
    {
        /// <summary>
        /// The id spreads the riders out: id 2 gets a radius of 74 m and starts at (300, 0, -220).
        /// </summary>
        private readonly float _radius = 60f + seed * 7f;
        private readonly Vector3 _centre = new(seed * 150f, 0, -400f + seed * 90f);
        private float _angle;

        protected override void FrameStep()
        {
            float t = Time.Time;
            float speed = 20f + 5f * MathF.Sin(t * 0.3f + seed);
            _angle += speed / _radius * Time.DeltaTime;
            // At angle 0 the offset is zero but for the bounce, so _centre is where the ride
            // starts; the circle's middle lies one radius further along Z.
            var position = _centre + new Vector3(MathF.Sin(_angle) * _radius, 0.05f * MathF.Sin(t * 7f), (1 - MathF.Cos(_angle)) * _radius);
            // The lean grows with speed up to a cap: 15 m/s gives -18.75 degrees, 24 m/s and above
            // give -30.
            float lean = -25f * MathF.Min(speed / 20f, 1.2f);
            Transform.SetPositionAndRotation(position, Quat.Euler(2f * MathF.Sin(t * 2f), _angle * 180f / MathF.PI, lean));
            float spin = speed / 0.33f * t * 180f / MathF.PI;
            var pose = GetComponent<PoseSync>()!;
            for (int i = 0; i < pose.Bodies.Count; i++)
            {
                var wheel = pose.Bodies[i];
                wheel.LocalRotation = Quat.AngleAxis(spin % 360f, Vector3.UnitX);
                var rest = wheel.LocalPosition;
                // Height is set afresh around 0.33, between 0.31 and 0.35, because adding to the
                // current value would make the wheel drift. The index shifts the phase so the two
                // wheels bounce apart.
                wheel.LocalPosition = new Vector3(rest.X, 0.33f + 0.02f * MathF.Sin(t * 9f + i), rest.Z);
            }
        }
    }
}
