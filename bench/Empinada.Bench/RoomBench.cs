/*
 * Measures what an online room costs in bandwidth and how closely remote bikes follow their
 * owners, with the services, the relay and the players in one process. RunAsync turns the options
 * into a RoomRun and runs it once, or once per room size for a sweep. A run starts the services,
 * opens the host's room, brings in the joiners and, when every peer has the bikes, calls Measure,
 * which warms up, snapshots the socket counters and samples poses after each frame. The worlds
 * advance only inside Until and Pace, so whatever has to happen in game time must go through one
 * of those two.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.RegularExpressions;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Transport;
using Empinada.Engine.Services;
using Empinada.Game;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Multiplayer;
using Empinada.Services;
using Empinada.Services.Limits;
using Empinada.Tools;

namespace Empinada.Bench;

/// <summary>The "room" bench: a real room through the services' lobby and relay, a host and joiners each in its own world of the game, all
/// riding one script; bytes counted at each peer's socket, copies checked against their owners' poses at the time they show.</summary>
internal sealed partial class RoomBench : ICommand
{
    public const string DefaultScript = "throttle 4; wait 1; throttle+left 2; throttle 2; brake 1; throttle 3; throttle+right 2; throttle 3; wait 1; throttle 2";
    private const float Dt = 1f / 60f;
    private const double WarmUpSeconds = 2;

    /// <summary>A parked bike first settles on its suspension; the idle figure is taken once it rests.</summary>
    private const double ParkSeconds = 6;

    /// <summary>How long after getting back on a copy is still left out: it shows the owner a playback delay late, then glides to the new place.</summary>
    private const double SettleSeconds = 0.5;

    /// <summary>
    /// Holds at least two different sizes, since the growth exponent is the slope of a line through
    /// them. The first and last entries are also printed as the fitted range, so keep them in
    /// ascending order.
    /// </summary>
    private static readonly int[] SweepPlayers = [2, 4, 8, 10];

    public string Name => "room";

    public string Summary => "a real relayed room: bytes per remote bike, host upload, copy error and jumps";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--players", "N", "the players in the room, 2 or more; 2 unless set"),
        new("--latency", "MS", "a simulated round trip of this many milliseconds"),
        new("--jitter", "MS", "the round trip varies by up to this much, at most the latency"),
        new("--loss", "PERCENT", "this share of player-to-player datagrams is lost"),
        CommandOption.Flag("--idle", "the bytes of a parked bike instead of a ride"),
        CommandOption.Flag("--breakdown", "also where each peer's bytes go"),
        CommandOption.Flag("--sweep", "rooms of 2, 4, 8 and 10 players, then how the host's upload grows with them"),
        new("--script", "SCRIPT", "the ride every player rides; the bench's own unless set"),
        new("--seconds", "S", "how long the figures are taken over"),
    ];

    public int Run(CommandArgs args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>
    /// Returns 0 when the figures were printed and 1 when a room did not come together; options
    /// that make no sense end in a UsageException before any service is started.
    /// </summary>
    private static async Task<int> RunAsync(CommandArgs args)
    {
        int players = args.GetInt("--players", 2);
        if (players < 2)
            throw new UsageException("--players must be 2 or more.");
        double latency = args.GetDouble("--latency") ?? 0;
        double jitter = args.GetDouble("--jitter") ?? 0;
        double loss = args.GetDouble("--loss") ?? 0;
        bool idle = args.Has("--idle");
        bool sweep = args.Has("--sweep");
        var script = RideScript.Parse(args.GetOr("--script", DefaultScript));
        // The ride starts together with the warm-up, so the warm-up uses up the first two seconds
        // of the script. A script of 21 s therefore leaves 19 s to measure, and a very short one
        // is still measured for 5 s.
        double seconds = args.GetDouble("--seconds") ?? Math.Max(5, script.Duration - WarmUpSeconds);
        // The jitter limit keeps the link's shortest delay, which is computed from latency minus
        // jitter, from going below zero.
        if (latency < 0 || jitter < 0 || jitter > latency || loss is < 0 or > 100)
            throw new UsageException("--latency and --jitter are milliseconds with the jitter at most the latency; --loss is 0 to 100.");
        if (sweep && idle)
            throw new UsageException("--sweep rides; it takes no --idle.");
        // A sweep drops the breakdown even when it was asked for, and prints the plain figures of
        // each room.
        var room = new RoomRun(latency, jitter, loss, idle, args.Has("--breakdown") && !sweep, script, seconds);
        if (!sweep)
            return await room.RunAsync(players) == null ? 1 : 0;

        var uploads = new List<(int Players, double Bytes)>();
        foreach (int n in SweepPlayers)
        {
            Console.WriteLine($"{n} players:");
            // The first room that fails ends the sweep, because the exponent is only fitted over
            // the full set of sizes.
            if (await room.RunAsync(n) is not { } upload)
                return 1;
            uploads.Add((n, upload));
        }
        foreach (var (n, bytes) in uploads)
            Console.WriteLine(Invariant($"host upload bytes per second at {n} players: {bytes:F0}"));
        Console.WriteLine(Invariant($"host upload growth exponent: {GrowthExponent(uploads):F2}"));
        Console.WriteLine($"  the exponent is the slope of the least-squares line through log upload against log players, {SweepPlayers[0]} to {SweepPlayers[^1]} players: 1 grows with the players, 2 with their square");
        return 0;
    }

    /// <summary>The slope of log <c>bytes</c> against log <c>players</c>, fitted by least squares.</summary>
    internal static double GrowthExponent(IReadOnlyList<(int Players, double Bytes)> points)
    {
        var xs = points.Select(p => Math.Log(p.Players)).ToArray();
        // The floor of one byte keeps the logarithm finite for a room that sent nothing; such a
        // point enters the fit as 0.
        var ys = points.Select(p => Math.Log(Math.Max(p.Bytes, 1))).ToArray();
        double mx = xs.Average(), my = ys.Average();
        double sxy = xs.Zip(ys, (x, y) => (x - mx) * (y - my)).Sum();
        double sxx = xs.Sum(x => (x - mx) * (x - mx));
        // Uploads of 100 bytes at 2 players and 400 at 4 give log 4 / log 2 = 2, growth with the
        // square. With a single player count the denominator would be zero.
        return sxy / sxx;
    }

    /// <summary>One room's settings; each run starts its own services and players.</summary>
    private sealed record RoomRun(double Latency, double Jitter, double Loss, bool Idle, bool Breakdown, RideScript Script, double Seconds)
    {
        /// <summary>Runs a room of <paramref name="players"/> and prints its figures; returns the host's upload in bytes a second, or null when the room did not come together.</summary>
        public async Task<double?> RunAsync(int players)
        {
            var log = new Logger(new StandardErrorLogSink { MinimumLevel = LogLevel.Error });
            // Port 0 lets the system pick free ports, so the addresses are read back from the
            // started services. Rate limits are off, so they cannot turn away players who all sign
            // in from one loopback address in quick succession. Being declared before the try, the
            // services outlive the peers and the link, which the finally block disposes first.
            await using var services = await ServicesHost.StartAsync(new ServicesOptions
            {
                BindAddress = IPAddress.Loopback, HttpPort = 0, RelayPort = 0, RateLimits = new RateLimits { Enabled = false },
            });
            // Every datagram passes the simulated link twice, to the relay and back out, so each pass takes half of the one-way delay
            // (a quarter of the round trip); loss is applied on the way out alone, so a player-to-player datagram is lost at the rate asked.
            LinkSimulator? link = Latency > 0 || Loss > 0
                ? new LinkSimulator(services.RelayEndPoint, new LinkConditions((Latency - Jitter) / 4, (Latency + Jitter) / 4, 0, Loss), seed: 23)
                : null;
            // Filled as the peers start, so the finally block disposes those already in the list
            // when a later step fails. Index 0 is the host, and Measure relies on that.
            var peers = new List<Peer>();
            try
            {
                var host = await Peer.StartAsync(services.HttpAddress, link, 1, log);
                peers.Add(host);
                // Nothing else here tells the world to host, so the settings must be in place
                // before the map scene loads. The same order holds for the joiners below.
                host.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.HostOnline);
                host.World.Settings.SetString(SettingsKeys.LobbyName, "Banco de provas");
                host.World.Settings.SetInt(SettingsKeys.LobbyMaxPlayers, players);
                host.World.Scenes.LoadNow(SceneIndex.Map);
                // The lobby id is read right after this, so the wait must not end before the
                // connector has a lobby.
                if (!Until(peers, () => host.Connector?.lobby != null && host.Bikes().Count == 1, 20))
                    return Fail("the host's room did not open");
                string lobbyId = host.Connector!.lobby!.Id;
                for (int i = 1; i < players; i++)
                {
                    var joiner = await Peer.StartAsync(services.HttpAddress, link, i + 1, log);
                    peers.Add(joiner);
                    joiner.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.JoinOnline);
                    joiner.World.Settings.SetString(SettingsKeys.Id, lobbyId);
                    // Joiners alternate between bike ids 1 and 0, so a room of three or more
                    // players mixes the two.
                    joiner.World.Settings.SetInt(SettingsKeys.IdBike, i % 2);
                    joiner.World.Scenes.LoadNow(SceneIndex.Map);
                }
                // Measure takes each peer's own bike and manager without a null check, and this
                // wait is what makes that hold. It also keeps the byte figures from being taken
                // while bikes are still missing on some peer.
                if (!Until(peers, () => peers.All(p => p.Bikes().Count == players && p.Own() != null), 60))
                    return Fail("not every peer got every bike");
                return Measure(peers, link, players);
            }
            finally
            {
                foreach (var p in peers)
                    p.Dispose();
                link?.Dispose();
            }
        }

        /// <summary>
        /// Prints the figures of a room that is already complete and returns the host's upload in
        /// bytes a second. Setup, warm-up, counter snapshot and measured frames must keep this
        /// order, or the bytes of settling in would be counted as riding.
        /// </summary>
        private double Measure(List<Peer> peers, LinkSimulator? link, int players)
        {
            var host = peers[0];
            var tracks = new Dictionary<ulong, (PoseTrack Track, Peer Owner)>();
            foreach (var p in peers)
            {
                var own = p.Own()!;
                var track = own.SceneObject.AddComponent<PoseTrack>();
                track.Manager = p.Manager!;
                // Keyed by the network object's id, which is how a copy in one peer's world finds
                // the record kept on the owner's bike in another world.
                tracks[own.ObjectId] = (track, p);
                if (!Idle)
                    p.Ride(Script);
            }
            // Holds the peers whose rider is off the bike at the moment. It is shared by the
            // warm-up and the measured frames, so a rider thrown during the warm-up and still off
            // is not counted as a new throw afterwards.
            var thrownSince = new Dictionary<Peer, double>();
            Pace(peers, (int)((Idle ? ParkSeconds : WarmUpSeconds) / Dt), _ => GetBackOn(peers, thrownSince));

            // The assignment both installs the tally on the transport and yields it for the array.
            // Tallies are created only after the warm-up, so they cover the same span as the
            // counters below; without the breakdown the entries are null and must not be read.
            var tallies = peers.Select(p => p.Manager!.Transport.Tally = Breakdown ? new TrafficTally() : null).ToArray();
            // The transport's counters keep running from the start, so the rates come from
            // subtracting this snapshot. Its entries follow the order of the peers list.
            var before = peers.Select(p => (p.Manager!.Transport.BytesSent, p.Manager.Transport.DatagramsSent, p.Manager.Transport.BytesReceived)).ToArray();
            var errors = new List<double>();
            var turns = new List<double>();
            var delays = new List<double>();
            var last = new Dictionary<(Peer, ulong), (Vector3 Shown, Vector3 Truth)>();
            int jumps = 0;
            int throws = 0;
            int thrownFrames = 0;
            int copyFrames = 0;
            double distance = 0;
            var lastOwn = peers.ToDictionary(p => p, p => p.Own()!.Transform.Position);
            double worstJump = 0;
            // Rounded because Dt, a float, lies slightly above 1/60: 19 s divides to just under
            // 1140 frames, which a plain cast would cut to 1139.
            int frames = (int)Math.Round(Seconds / Dt);
            // The callback runs once all peers have stepped the frame, so the owners' tracks
            // already hold this frame's poses when the copies are compared.
            Pace(peers, frames, f =>
            {
                throws += GetBackOn(peers, thrownSince);
                foreach (var p in peers)
                {
                    var own = p.Own();
                    if (own == null)
                        continue;
                    // Getting back on moves the bike to the spawn point, which is no distance ridden.
                    if (!thrownSince.ContainsKey(p))
                        distance += Math.Min(Vector3.Distance(lastOwn[p], own.Transform.Position), 1);
                    // Kept up to date while the rider is off too, so the path of a tumbling bike
                    // is not added in one piece on the first frame ridden again. The cap of 1 m
                    // per frame above, equal to 216 km/h, limits what a sudden relocation can add.
                    lastOwn[p] = own.Transform.Position;
                }
                foreach (var viewer in peers)
                {
                    foreach (var copy in viewer.Copies())
                    {
                        if (!tracks.TryGetValue(copy.ObjectId, out var owner))
                            continue;
                        copyFrames++;
                        // The comparison uses the moment the copy is showing, not the present one,
                        // so the playback delay does not count as position error; it is reported
                        // separately through the delays list.
                        double at = copy.GetComponent<PoseSync>()!.PlaybackTime;
                        if (owner.Track.ThrownAround(at, SettleSeconds))
                        {
                            thrownFrames++;
                            // Forgetting the last sample stops the next good frame from being
                            // compared with one before the throw, which would report the return to
                            // the spawn point as a jump.
                            last.Remove((viewer, copy.ObjectId));
                            continue;
                        }
                        // Outside the owner's record there is nothing to compare with. The
                        // previous sample stays, so the next comparison simply spans a longer time
                        // for both the copy and the owner.
                        if (owner.Track.At(at) is not { } truth)
                            continue;
                        var shown = copy.Transform.Position;
                        errors.Add(Vector3.Distance(shown, truth.Position));
                        turns.Add(AngleDegrees(copy.Transform.Rotation, truth.Rotation));
                        delays.Add(owner.Track.Manager.NetworkTime - at);
                        // A jump is the copy moving between two frames by a metre more than the owner moved over the time shown.
                        if (last.TryGetValue((viewer, copy.ObjectId), out var previous))
                        {
                            // Compares the movements as vectors, so a wrong direction counts as
                            // well as a wrong length. A copy that moves 1.5 m while its owner
                            // moves 0.3 m the same way gives 1.2 m, which is a jump; a constant
                            // offset gives 0.
                            double step = Vector3.Distance(shown - previous.Shown, truth.Position - previous.Truth);
                            worstJump = Math.Max(worstJump, step);
                            if (step > 1)
                                jumps++;
                        }
                        last[(viewer, copy.ObjectId)] = (shown, truth.Position);
                    }
                }
            });
            // Game time, not wall-clock time: on a machine that cannot keep up, the rates are
            // still per second played.
            double duration = frames * Dt;
            var sent = peers.Select((p, i) => (Bytes: (p.Manager!.Transport.BytesSent - before[i].BytesSent) / duration,
                Datagrams: (p.Manager.Transport.DatagramsSent - before[i].DatagramsSent) / duration)).ToArray();
            // Never empty, since a room has at least two players; the averages over joiners and
            // the division by players - 1 depend on that. In a room of 3, a joiner receiving 6000
            // bytes a second pays 3000 for each of the two bikes it shows.
            var joiners = sent.Skip(1).ToArray();
            // What a joiner takes in, spread over the bikes it shows: the cost of one remote bike to the one who sees it.
            double perRemote = peers.Skip(1).Select((p, i) => (p.Manager!.Transport.BytesReceived - before[i + 1].BytesReceived) / duration).Average() / (players - 1);
            string perBike = Idle ? "idle bytes per second per remote bike" : "pose bytes per second per remote bike";
            Console.WriteLine(Invariant($"{perBike}: {perRemote:F0}"));
            Console.WriteLine(Invariant($"host upload bytes per second: {sent[0].Bytes:F0}"));
            if (!Idle)
            {
                // Percentile needs ascending order, and the maxima are read from the last element.
                errors.Sort();
                turns.Sort();
                Console.WriteLine(Invariant($"thrown rider frames percent: {(copyFrames == 0 ? 0 : 100.0 * thrownFrames / copyFrames):F1}"));
                Console.WriteLine(Invariant($"copy error m p99: {Percentile(errors, 99):F3}"));
                Console.WriteLine(Invariant($"copy rotation error deg p99: {Percentile(turns, 99):F2}"));
                Console.WriteLine(Invariant($"copy rotation error deg max: {(turns.Count > 0 ? turns[^1] : 0):F2}"));
                Console.WriteLine(Invariant($"copy jumps over 1 m: {jumps}"));
                Console.WriteLine(Invariant($"  copy error p50 {Percentile(errors, 50):F3} m, max {(errors.Count > 0 ? errors[^1] : 0):F3} m, rotation p50 {Percentile(turns, 50):F2} deg; largest move between frames beyond the owner's {worstJump:F2} m; playback {delays.DefaultIfEmpty().Average() * 1000:F0} ms behind the owner over {errors.Count} copy frames"));
                // Metres are divided by seconds and players, then turned into km/h: 570 m over 19
                // s by 2 players is 15 m/s, or 54 km/h.
                Console.WriteLine(Invariant($"  the bikes rode {distance / duration / players * 3.6:F0} km/h on average; riders were thrown {throws} times and got back on at once; {thrownFrames} of {copyFrames} copy frames (a thrown rider's, or within {SettleSeconds:F1} s of getting back on) left out"));
            }
            Console.WriteLine(Invariant($"  {players} players, {duration:F1} s of play at 60 frames a second, {host.Manager!.TickRate} ticks a second; each joiner sends {joiners.Average(j => j.Datagrams):F1} datagrams a second, the host {sent[0].Datagrams:F1}"));
            if (Breakdown)
            {
                PrintBreakdown("the host", [tallies[0]!], duration);
                PrintBreakdown(players == 2 ? "the joiner" : "each joiner (average)", [.. tallies.Skip(1).Select(t => t!)], duration);
            }
            Console.WriteLine(Invariant($"  link: {(link == null ? "loopback" : $"{Latency:F0} ms round trip ± {Jitter:F0} ms, {Loss:F0} % loss ({link.Dropped} datagrams dropped)")}; bytes are whole UDP payloads through the relay, keep-alives and acknowledgements included"));
            return sent[0].Bytes;
        }
    }

    /// <summary>A thrown rider gets back on as soon as the respawn button shows, as a player who wants to ride on would; returns the new throws.</summary>
    private static int GetBackOn(List<Peer> peers, Dictionary<Peer, double> thrownSince)
    {
        int throws = 0;
        foreach (var p in peers)
        {
            // A peer without an own bike or a status on it counts as not thrown.
            bool thrown = p.Own()?.GetComponent<MotoStatus>()?.dislodged.Value == true;
            if (!thrown)
            {
                thrownSince.Remove(p);
                continue;
            }
            // TryAdd succeeds only on the first frame of a throw, so a rider who stays off for
            // many frames adds one throw.
            if (thrownSince.TryAdd(p, p.World.Time.TimeAsDouble))
                throws++;
            // The button may not be showing yet when the throw is first seen; as this runs after
            // every frame, the press comes on the first frame that finds it active.
            if (RespawnHud.Of(p.World) is { SceneObject.ActiveInHierarchy: true } button)
                button.Press();
        }
        return throws;
    }

    private static double AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative describe the same turn, hence the absolute value. The cap
        // at 1 absorbs rounding, as Acos gives NaN above it. A dot product of 0.7071 gives twice
        // 45, so 90 degrees.
        double dot = Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * Math.Acos(dot) * 180 / Math.PI;
    }

    /// <summary>Bytes a second sent, by part: whole datagrams first, then the content of the messages written.</summary>
    private static void PrintBreakdown(string who, TrafficTally[] tallies, double duration)
    {
        Console.WriteLine($"  what {who} sends, bytes a second (and parts a second):");
        Print("at the socket", tallies.Select(t => t.AtSocket));
        Print("inside the messages", tallies.Select(t => t.InMessages));

        void Print(string view, IEnumerable<IReadOnlyDictionary<string, (long Bytes, long Count)>> counts)
        {
            var sum = new Dictionary<string, (double Bytes, double Count)>();
            foreach (var c in counts)
            {
                foreach (var (label, (bytes, count)) in c)
                {
                    sum.TryGetValue(label, out var s);
                    // Averages over the peers as it sums. A label that only one of two tallies
                    // holds, with 1900 bytes over 19 s, shows as 50 bytes a second; a label not
                    // met before starts from the zeros TryGetValue leaves.
                    sum[label] = (s.Bytes + bytes / duration / tallies.Length, s.Count + count / duration / tallies.Length);
                }
            }
            Console.WriteLine(Invariant($"    {view}: {sum.Values.Sum(v => v.Bytes):F0}"));
            foreach (var (label, (bytes, count)) in sum.OrderByDescending(e => e.Value.Bytes))
                Console.WriteLine(Invariant($"      {bytes,7:F1}  ({count,5:F1}/s)  {label}"));
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the nearest rank, without interpolation, from an ascending list: of 200 samples the
    /// 99th percentile is index 197, the 198th smallest. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Count * p / 100) - 1, 0, sorted.Count - 1)];

    private static double? Fail(string why)
    {
        Console.Error.WriteLine($"bench room: {why}");
        return null;
    }

    /// <summary>Steps every peer frame by frame, giving the services and the relay real time to answer, until <paramref name="done"/> holds.</summary>
    private static bool Until(List<Peer> peers, Func<bool> done, double realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is wall-clock time, because the answers waited for come from real network
            // and service work. Game time is not paced here and may run faster or slower than the
            // clock.
            if (clock.Elapsed.TotalSeconds > realSeconds)
                return false;
            foreach (var p in peers)
                p.World.Step(Dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps every peer <paramref name="frames"/> times, paced to real time where the machine keeps up, so the transport's
    /// wall-clock timers (resends, pings) run at their true rate against game time.</summary>
    private static void Pace(List<Peer> peers, int frames, Action<int> afterFrame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in peers)
                p.World.Step(Dt);
            afterFrame(f);
            // Each frame's deadline is counted from the start, not from the frame before, so after
            // a slow frame the next ones skip their sleep until the loop has caught up.
            var wait = TimeSpan.FromSeconds((f + 1) * Dt) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }

    /// <summary>One player: a world of the game with its own signed-in services client, whose relay allocations point through the simulated link.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly ServicesClient _client;
        private readonly HttpMessageHandler? _handler;

        private Peer(World world, ServicesClient client, HttpMessageHandler? handler)
        {
            World = world;
            _client = client;
            _handler = handler;
        }

        public World World { get; }

        /// <summary>
        /// Looked up on every call and null until the loaded scene has one, so callers use it only
        /// after the room has come together.
        /// </summary>
        public NetworkManager? Manager => World.FindComponent<NetworkManager>();

        public RelayConnector? Connector => World.FindComponent<RelayConnector>();

        public static async Task<Peer> StartAsync(Uri services, LinkSimulator? link, int seed, Logger log)
        {
            // Every peer gets its own in-memory settings, which lets one be told to host and the
            // others to join within the same process. The seed differs from peer to peer.
            var world = new World(new WorldOptions { Log = log, Seed = seed, Settings = SettingsStore.InMemory(log) });
            GameContent.Install(world);
            var handler = link == null ? null : new RelayThrough(link.EndPoint.Port);
            var client = new ServicesClient(services, new ServicesClientOptions { Handler = handler });
            await client.SignInAnonymouslyAsync();
            // The signed-in client is handed to the world before the caller loads the map, so it
            // is already there when the room is opened or joined.
            world.Shared<OnlineServices>().Client = client;
            return new Peer(world, client, handler);
        }

        /// <summary>
        /// Inactive objects are included, so a spawned bike still counts towards the complete room
        /// while it is switched off.
        /// </summary>
        public List<NetworkObject> Bikes() =>
            [.. World.FindComponents<NetworkObject>(includeInactive: true).Where(o => o.IsSpawned && o.SceneObject.Tag == "Moto")];

        public NetworkObject? Own() => Bikes().FirstOrDefault(b => b.IsOwner && b.GetComponent<MotoController>() == MotoController.GetOwner(World));

        public IEnumerable<NetworkObject> Copies() => Bikes().Where(b => !b.IsOwner);

        public void Ride(RideScript script)
        {
            // Wraps the current input source and starts the script's clock at the world's present
            // time, so call it when the ride should begin.
            var input = new RideInput(World, script, World.Input.Source) { StartTime = World.Time.TimeAsDouble };
            World.Input.Source = input;
        }

        /// <summary>
        /// The world goes first because it holds the client, and the client before the handler it
        /// sends through.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            _client.Dispose();
            _handler?.Dispose();
        }
    }

    /// <summary>Points relay allocations at the simulated link in front of the relay, as an address translation on the path would.</summary>
    private sealed partial class RelayThrough(int port) : DelegatingHandler(new HttpClientHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            if (response.Content.Headers.ContentType?.MediaType != "application/json")
                return response;
            // Reading the body buffers it, so a response returned unchanged below can still be
            // read by the client.
            string body = await response.Content.ReadAsStringAsync(cancel);
            // Only the port number is replaced: with the link on port 50123, "relayPort": 7000
            // becomes "relayPort":50123. The address stays, so the link must be reachable under
            // the one the services announce.
            string rewritten = RelayPort().Replace(body, $"\"relayPort\":{port}");
            if (rewritten == body)
                return response;
            var content = new StringContent(rewritten, System.Text.Encoding.UTF8, "application/json");
            response.Content = content;
            return response;
        }

        /// <summary>
        /// Accepts differences in letter case and spacing around the colon, but only a port written
        /// as a bare number.
        /// </summary>
        [GeneratedRegex("\"relayPort\"\\s*:\\s*\\d+", RegexOptions.IgnoreCase)]
        private static partial Regex RelayPort();
    }
}
