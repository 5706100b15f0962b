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
        new("--script", "SCRIPT", "the ride every player rides; the bench's own unless set"),
        new("--seconds", "S", "how long the figures are taken over"),
    ];

    public int Run(CommandArgs args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(CommandArgs args)
    {
        int players = args.GetInt("--players", 2);
        if (players < 2)
            throw new UsageException("--players must be 2 or more.");
        double latency = args.GetDouble("--latency") ?? 0;
        double jitter = args.GetDouble("--jitter") ?? 0;
        double loss = args.GetDouble("--loss") ?? 0;
        bool idle = args.Has("--idle");
        bool breakdown = args.Has("--breakdown");
        var script = RideScript.Parse(args.GetOr("--script", DefaultScript));
        double seconds = args.GetDouble("--seconds") ?? Math.Max(5, script.Duration - WarmUpSeconds);
        if (latency < 0 || jitter < 0 || jitter > latency || loss is < 0 or > 100)
            throw new UsageException("--latency and --jitter are milliseconds with the jitter at most the latency; --loss is 0 to 100.");

        var log = new Logger(new StandardErrorLogSink { MinimumLevel = LogLevel.Error });
        await using var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            BindAddress = IPAddress.Loopback, HttpPort = 0, RelayPort = 0, RateLimits = new RateLimits { Enabled = false },
        });
        // Every datagram passes the simulated link twice, to the relay and back out, so each pass takes half of the one-way delay
        // (a quarter of the round trip); loss is applied on the way out alone, so a player-to-player datagram is lost at the rate asked.
        LinkSimulator? link = latency > 0 || loss > 0
            ? new LinkSimulator(services.RelayEndPoint, new LinkConditions((latency - jitter) / 4, (latency + jitter) / 4, 0, loss), seed: 23)
            : null;
        var peers = new List<Peer>();
        try
        {
            var host = await Peer.StartAsync(services.HttpAddress, link, 1, log);
            peers.Add(host);
            host.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.HostOnline);
            host.World.Settings.SetString(SettingsKeys.LobbyName, "Banco de provas");
            host.World.Settings.SetInt(SettingsKeys.LobbyMaxPlayers, players);
            host.World.Scenes.LoadNow(SceneIndex.Map);
            if (!Until(peers, () => host.Connector?.lobby != null && host.Bikes().Count == 1, 20))
                return Fail("the host's room did not open");
            string lobbyId = host.Connector!.lobby!.Id;
            for (int i = 1; i < players; i++)
            {
                var joiner = await Peer.StartAsync(services.HttpAddress, link, i + 1, log);
                peers.Add(joiner);
                joiner.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.JoinOnline);
                joiner.World.Settings.SetString(SettingsKeys.Id, lobbyId);
                joiner.World.Settings.SetInt(SettingsKeys.IdBike, i % 2);
                joiner.World.Scenes.LoadNow(SceneIndex.Map);
            }
            if (!Until(peers, () => peers.All(p => p.Bikes().Count == players && p.Own() != null), 60))
                return Fail("not every peer got every bike");

            var tracks = new Dictionary<ulong, (PoseTrack Track, Peer Owner)>();
            foreach (var p in peers)
            {
                var own = p.Own()!;
                var track = own.SceneObject.AddComponent<PoseTrack>();
                track.Manager = p.Manager!;
                tracks[own.ObjectId] = (track, p);
                if (!idle)
                    p.Ride(script);
            }
            Pace(peers, (int)((idle ? ParkSeconds : WarmUpSeconds) / Dt), _ => { });

            var tallies = peers.Select(p => p.Manager!.Transport.Tally = breakdown ? new TrafficTally() : null).ToArray();
            var before = peers.Select(p => (p.Manager!.Transport.BytesSent, p.Manager.Transport.DatagramsSent)).ToArray();
            var errors = new List<double>();
            var delays = new List<double>();
            var last = new Dictionary<(Peer, ulong), (Vector3 Shown, Vector3 Truth)>();
            int jumps = 0;
            int thrown = 0;
            int thrownFrames = 0;
            double distance = 0;
            var lastOwn = peers.ToDictionary(p => p, p => p.Own()!.Transform.Position);
            double worstJump = 0;
            int frames = (int)Math.Round(seconds / Dt);
            Pace(peers, frames, f =>
            {
                foreach (var p in peers)
                {
                    var own = p.Own();
                    if (own == null)
                        continue;
                    distance += Vector3.Distance(lastOwn[p], own.Transform.Position);
                    lastOwn[p] = own.Transform.Position;
                    if (f == frames - 1 && own.GetComponent<MotoStatus>()?.dislodged.Value == true)
                        thrown++;
                }
                foreach (var viewer in peers)
                {
                    foreach (var copy in viewer.Copies())
                    {
                        if (!tracks.TryGetValue(copy.ObjectId, out var owner))
                            continue;
                        // Only while the owner rides: a thrown rider's bike tumbles as nobody can foresee.
                        if (owner.Track.GetComponent<MotoStatus>()?.dislodged.Value == true)
                        {
                            thrownFrames++;
                            last.Remove((viewer, copy.ObjectId));
                            continue;
                        }
                        var shown = copy.Transform.Position;
                        double at = copy.GetComponent<PoseSync>()!.PlaybackTime;
                        if (owner.Track.At(at) is not { } truth)
                            continue;
                        errors.Add(Vector3.Distance(shown, truth));
                        delays.Add(owner.Track.Manager.NetworkTime - at);
                        // A jump is the copy moving between two frames by a metre more than the owner moved over the time shown.
                        if (last.TryGetValue((viewer, copy.ObjectId), out var previous))
                        {
                            double step = Vector3.Distance(shown - previous.Shown, truth - previous.Truth);
                            worstJump = Math.Max(worstJump, step);
                            if (step > 1)
                                jumps++;
                        }
                        last[(viewer, copy.ObjectId)] = (shown, truth);
                    }
                }
            });
            double duration = frames * Dt;
            var sent = peers.Select((p, i) => (Bytes: (p.Manager!.Transport.BytesSent - before[i].BytesSent) / duration,
                Datagrams: (p.Manager.Transport.DatagramsSent - before[i].DatagramsSent) / duration)).ToArray();
            var joiners = sent.Skip(1).ToArray();
            string perBike = idle ? "idle bytes per second per remote bike" : "pose bytes per second per remote bike";
            Console.WriteLine(Invariant($"{perBike}: {joiners.Average(j => j.Bytes):F0}"));
            Console.WriteLine(Invariant($"host upload bytes per second: {sent[0].Bytes:F0}"));
            if (!idle)
            {
                errors.Sort();
                Console.WriteLine(Invariant($"copy error m p99: {Percentile(errors, 99):F3}"));
                Console.WriteLine(Invariant($"copy jumps over 1 m: {jumps}"));
                Console.WriteLine(Invariant($"  copy error p50 {Percentile(errors, 50):F3} m, max {(errors.Count > 0 ? errors[^1] : 0):F3} m; largest move between frames beyond the owner's {worstJump:F2} m; playback {delays.DefaultIfEmpty().Average() * 1000:F0} ms behind the owner over {errors.Count} copy frames"));
            }
            Console.WriteLine(Invariant($"  the bikes rode {distance / duration / players * 3.6:F0} km/h on average; {thrown} of {players} riders were off their bikes at the end; {thrownFrames} copy frames of thrown riders left out"));
            Console.WriteLine(Invariant($"  {players} players, {duration:F1} s of play at 60 frames a second, {host.Manager!.TickRate} ticks a second; each joiner sends {joiners.Average(j => j.Datagrams):F1} datagrams a second, the host {sent[0].Datagrams:F1}"));
            if (breakdown)
            {
                PrintBreakdown("the host", [tallies[0]!], duration);
                PrintBreakdown(players == 2 ? "the joiner" : "each joiner (average)", [.. tallies.Skip(1).Select(t => t!)], duration);
            }
            Console.WriteLine(Invariant($"  link: {(link == null ? "loopback" : $"{latency:F0} ms round trip ± {jitter:F0} ms, {loss:F0} % loss ({link.Dropped} datagrams dropped)")}; bytes are whole UDP payloads through the relay, keep-alives and acknowledgements included"));
            return 0;
        }
        finally
        {
            foreach (var p in peers)
                p.Dispose();
            link?.Dispose();
        }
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
                    sum[label] = (s.Bytes + bytes / duration / tallies.Length, s.Count + count / duration / tallies.Length);
                }
            }
            Console.WriteLine(Invariant($"    {view}: {sum.Values.Sum(v => v.Bytes):F0}"));
            foreach (var (label, (bytes, count)) in sum.OrderByDescending(e => e.Value.Bytes))
                Console.WriteLine(Invariant($"      {bytes,7:F1}  ({count,5:F1}/s)  {label}"));
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Count * p / 100) - 1, 0, sorted.Count - 1)];

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"bench room: {why}");
        return 1;
    }

    /// <summary>Steps every peer frame by frame, giving the services and the relay real time to answer, until <paramref name="done"/> holds.</summary>
    private static bool Until(List<Peer> peers, Func<bool> done, double realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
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

        public NetworkManager? Manager => World.FindComponent<NetworkManager>();

        public RelayConnector? Connector => World.FindComponent<RelayConnector>();

        public static async Task<Peer> StartAsync(Uri services, LinkSimulator? link, int seed, Logger log)
        {
            var world = new World(new WorldOptions { Log = log, Seed = seed, Settings = SettingsStore.InMemory(log) });
            GameContent.Install(world);
            var handler = link == null ? null : new RelayThrough(link.EndPoint.Port);
            var client = new ServicesClient(services, new ServicesClientOptions { Handler = handler });
            await client.SignInAnonymouslyAsync();
            world.Shared<OnlineServices>().Client = client;
            return new Peer(world, client, handler);
        }

        public List<NetworkObject> Bikes() =>
            [.. World.FindComponents<NetworkObject>(includeInactive: true).Where(o => o.IsSpawned && o.SceneObject.Tag == "Moto")];

        public NetworkObject? Own() => Bikes().FirstOrDefault(b => b.IsOwner && b.GetComponent<MotoController>() == MotoController.GetOwner(World));

        public IEnumerable<NetworkObject> Copies() => Bikes().Where(b => !b.IsOwner);

        public void Ride(RideScript script)
        {
            var input = new RideInput(World, script, World.Input.Source) { StartTime = World.Time.TimeAsDouble };
            World.Input.Source = input;
        }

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
            string body = await response.Content.ReadAsStringAsync(cancel);
            string rewritten = RelayPort().Replace(body, $"\"relayPort\":{port}");
            if (rewritten == body)
                return response;
            var content = new StringContent(rewritten, System.Text.Encoding.UTF8, "application/json");
            response.Content = content;
            return response;
        }

        [GeneratedRegex("\"relayPort\"\\s*:\\s*\\d+", RegexOptions.IgnoreCase)]
        private static partial Regex RelayPort();
    }
}
