/*
 * Measures services hosted in the bench's own process, in two parts. RunAsync starts an in-memory
 * host, and QueryP99Async fills it with lobbies from eight concurrent creators, then times page
 * queries one after another. With --store the same measurement is repeated on a second host while
 * the first stays up. RelayRateAsync then drives the first host's relay: each pair of peers is
 * bound through Bound before any thread starts, then Flood and Drain threads run on both ends and
 * share one Counter and one cancellation token. The relay figure counts datagrams that arrived and
 * opened, not those sent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Empinada.Cli;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Protocol.Relay;
using Empinada.Services;
using Empinada.Services.Limits;
using Empinada.Services.Store.Redis;

namespace Empinada.Bench;

/// <summary>The "services" bench: lobby query latency over HTTP with 10000 listed lobbies (in memory, and with --store in that shared store
/// too), and relay DATA forwarded per second.</summary>
internal sealed class ServicesBench : ICommand
{
    public string Name => "services";

    public string Summary => "lobby query p99 over HTTP with 10000 listed lobbies, and relay data forwarded per second";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--lobbies", "N", "the listed lobbies, 10000 unless set"),
        new("--queries", "N", "the timed queries, 3000 unless set"),
        new("--seconds", "S", "how long the relay is driven, 3 unless set"),
        new("--pairs", "N", "the pairs of relay clients, 4 unless set"),
        new("--store", "redis://HOST:PORT", "also time the queries in this shared store"),
    ];

    public int Run(CommandArgs args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(CommandArgs args)
    {
        int lobbies = args.GetInt("--lobbies", 10000);
        int queries = args.GetInt("--queries", 3000);
        double seconds = args.GetDouble("--seconds") ?? 3;
        int pairs = args.GetInt("--pairs", 4);
        var store = args.Get("--store");
        // This host lives until the method returns, because the relay is measured on it after the
        // queries, whether or not a store was given.
        await using var services = await StartAsync(null);
        double p99 = await QueryP99Async(services.HttpAddress, lobbies, queries, clearAfter: false);
        if (store == null)
        {
            Console.WriteLine($"lobby query p99 ms ({lobbies} lobbies): {p99:F3}");
        }
        else
        {
            RunningServices shared;
            try
            {
                shared = await StartAsync(store);
            }
            catch (StoreUnreachableException e)
            {
                Console.Error.WriteLine($"The bench could not reach the store: {e.Message}");
                // Leaving here skips the relay part, and the in-memory figure is not printed
                // either, since with a store it appears only beside the shared one.
                return 1;
            }
            await using (shared)
            {
                double sharedP99 = await QueryP99Async(shared.HttpAddress, lobbies, queries, clearAfter: true);
                Console.WriteLine($"lobby query p99 ms ({lobbies} lobbies): {sharedP99:F3} in {shared.StoreDescription} (in memory: {p99:F3})");
            }
        }
        double rate = await RelayRateAsync(services.HttpAddress, pairs, seconds);
        Console.WriteLine($"relay datagrams per second: {rate:F0}");

        return 0;
    }

    /// <summary>
    /// Port 0 lets the system pick free ports, so two hosts can run side by side; callers take the
    /// real address from HttpAddress.
    /// </summary>
    private static async Task<RunningServices> StartAsync(string? store)
    {
        try
        {
            return await ServicesHost.StartAsync(new ServicesOptions
            {
                HttpPort = 0,
                RelayPort = 0,
                Store = store,
                // A prefix of its own keeps the bench's lobbies apart from any deployment's on the same server.
                StorePrefix = $"bench-{Guid.NewGuid():N}:",
                RateLimits = new RateLimits { Enabled = false },
                // One bench player fills the list; the caps that stop a real flooder would stop the measurement.
                MaxLobbiesPerPlayer = int.MaxValue,
                MaxLobbiesPerAddress = int.MaxValue,
                MaxLobbies = int.MaxValue,
            });
        }
        catch (ArgumentException e) when (store != null)
        {
            // With a store given, an ArgumentException is reported as a usage error; without one
            // the filter does not match and the exception passes through unchanged.
            throw new UsageException(e.Message);
        }
    }

    /// <summary>
    /// Returns the 99th percentile in milliseconds of single queries, each awaited before the next
    /// is sent. The lobbies all exist before the first query, and creating or deleting them is
    /// never inside a timed span.
    /// </summary>
    private static async Task<double> QueryP99Async(Uri address, int lobbies, int queries, bool clearAfter)
    {
        using var host = new ServicesClient(address);
        await host.SignInAnonymouslyAsync();
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        int next = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            int i;
            // Increment returns the new value, so the eight workers share out the numbers 1 to
            // lobbies with none taken twice; each stops at its first number past the end.
            while ((i = Interlocked.Increment(ref next)) <= lobbies)
            {
                var created = await host.Lobbies.CreateLobbyAsync($"Sala{i}", 2 + i % 9, new CreateLobbyOptions
                {
                    Data =
                    {
                        ["START_KEY"] = new LobbyDataEntry("ABCDEFGHJK", LobbyDataVisibility.Member),
                        ["VERSION"] = new LobbyDataEntry("1.0"),
                    },
                });
                ids.Add(created.Id);
            }
        }));
        // The queries come from a second signed-in player, who owns none of the listed lobbies.
        using var browser = new ServicesClient(address);
        await browser.SignInAnonymouslyAsync();
        var times = new double[queries];
        string? token = null;
        // The 200 negative rounds are a warm-up: they query and move the token on like the others,
        // but their times are not kept. When a page brings no token, the next query starts again
        // from the first page.
        for (int i = -200; i < queries; i++)
        {
            // The browser's own query: free slots above -1, newest first, 10 a page, following the pages down.
            var query = new LobbyQuery
            {
                Filters = [new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "-1")],
                Order = [new LobbyOrder(LobbyOrderField.Created, true)],
                ContinuationToken = token,
            };
            // The clock starts after the query object is built, so the time covers the client call
            // with its HTTP round trip.
            long t0 = Stopwatch.GetTimestamp();
            var page = await browser.Lobbies.QueryLobbiesAsync(query);
            if (i >= 0)
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            token = page.ContinuationToken;
        }
        Array.Sort(times);
        // A shared store keeps what the bench made after it ends: the bench removes its lobbies again.
        if (clearAfter)
            await Task.WhenAll(ids.Chunk(Math.Max(1, ids.Count / 8 + 1)).Select(async chunk =>
            {
                // The creating player deletes them too. A chunk holds Count / 8 + 1 ids, so at
                // most eight deleters run at once: 10000 ids make seven chunks of 1251 and one of
                // 1243.
                foreach (var id in chunk)
                    await host.Lobbies.DeleteLobbyAsync(id);
            }));
        // Nearest rank in the sorted times: 3000 queries give index 2969, and 10 queries give
        // index 9, the slowest one.
        return times[(int)Math.Min(times.Length - 1, Math.Ceiling(times.Length * 0.99) - 1)];
    }

    private static async Task<double> RelayRateAsync(Uri address, int pairs, double seconds)
    {
        var links = new List<(Socket HostSocket, RelayChannel Host, Socket JoinerSocket, RelayChannel Joiner)>();
        for (int p = 0; p < pairs; p++)
        {
            // The clients serve only to set up the pair and are disposed at the end of each round;
            // the sockets and channels in links live on until the threads have ended.
            using var hostClient = new ServicesClient(address);
            using var joinerClient = new ServicesClient(address);
            await hostClient.SignInAnonymouslyAsync();
            await joinerClient.SignInAnonymouslyAsync();
            var allocation = await hostClient.Relay.CreateAllocationAsync(1);
            var joined = await joinerClient.Relay.JoinAllocationAsync(await hostClient.Relay.GetJoinCodeAsync(allocation.AllocationId));
            // The relay host must be a literal IPv4 address: Parse resolves no names, and Bound
            // opens an IPv4 socket.
            var relay = new IPEndPoint(IPAddress.Parse(allocation.RelayHost), allocation.RelayPort);
            var host = new RelayChannel(allocation.MemberId, allocation.Key, RelayDirection.ToRelay);
            var joiner = new RelayChannel(joined.MemberId, joined.Key, RelayDirection.ToRelay);
            var hostSocket = Bound(relay, host);
            var joinerSocket = Bound(relay, joiner);
            links.Add((hostSocket, host, joinerSocket, joiner));
        }
        var received = new Counter();
        using var stop = new CancellationTokenSource();
        var payload = new byte[100];
        // Both directions of every pair flood; each receiver authenticates what it gets, as the game's transport would.
        var threads = new List<Thread>();
        foreach (var link in links)
        {
            // The joiner sends to target 0 and the host to target 1, so each flood ends at the
            // other end's Drain. Each channel thus has one thread sealing and one opening.
            threads.Add(new Thread(() => Flood(link.JoinerSocket, link.Joiner, 0, payload, stop.Token)));
            threads.Add(new Thread(() => Flood(link.HostSocket, link.Host, 1, payload, stop.Token)));
            threads.Add(new Thread(() => Drain(link.HostSocket, link.Host, received, stop.Token)));
            threads.Add(new Thread(() => Drain(link.JoinerSocket, link.Joiner, received, stop.Token)));
        }
        foreach (var t in threads)
            t.Start();
        // Half a second of flooding passes before the first reading, so thread start-up stays out
        // of the rate.
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        long before = received.Value;
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        long after = received.Value;
        // The measured time is the divisor because a delay can overrun the seconds asked for.
        double elapsed = clock.Elapsed.TotalSeconds;
        // The order matters: cancel, join, then dispose. A Drain waiting in Receive notices the
        // stop once its 200 ms timeout ends, and disposing earlier would take sockets and channels
        // from running threads.
        stop.Cancel();
        foreach (var t in threads)
            t.Join();
        foreach (var link in links)
        {
            link.HostSocket.Dispose();
            link.JoinerSocket.Dispose();
            link.Host.Dispose();
            link.Joiner.Dispose();
        }
        return (after - before) / elapsed;
    }

    /// <summary>
    /// Opens a loopback UDP socket and binds its channel at the relay before returning it.
    /// Connecting fixes the peer, so later sends and receives name no address. The reply gets 2
    /// seconds; a timeout surfaces as a SocketException.
    /// </summary>
    private static Socket Bound(IPEndPoint relay, RelayChannel channel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000, ReceiveBufferSize = 4 << 20 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Connect(relay);
        var buffer = new byte[RelayWire.MaxDatagramSize];
        socket.Send(buffer.AsSpan(0, channel.Seal(RelayMessageType.Bind, [], buffer)));
        int n = socket.Receive(buffer);
        if (!channel.TryReadHeader(buffer.AsSpan(0, n), out var header) || header.Type != RelayMessageType.Bound)
            throw new InvalidOperationException("the relay did not bind the benchmark peer");
        // From here the short timeout sets how often Drain gets to look at the stop token.
        socket.ReceiveTimeout = 200;
        return socket;
    }

    private static void Flood(Socket socket, RelayChannel channel, ushort target, byte[] payload, CancellationToken stop)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        // The pace aims at 60 datagrams per millisecond: after the first 256, less than about 4.3
        // ms on the clock brings one short sleep. There is at most one sleep per 256, so this
        // slows the flood rather than capping it strictly.
        long sent = 0;
        var paced = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            socket.Send(buffer.AsSpan(0, channel.SealData(target, payload, buffer)));
            // Short pauses keep the flood near what the relay can take instead of filling the socket buffers with losses.
            if (++sent % 256 == 0 && paced.Elapsed.TotalMilliseconds < sent / 60.0)
                Thread.Sleep(1);
        }
    }

    private static void Drain(Socket socket, RelayChannel channel, Counter received, CancellationToken stop)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        var plain = new byte[RelayWire.MaxDatagramSize];
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = socket.Receive(buffer);
            }
            catch (SocketException)
            {
                // A quiet socket ends up here through its receive timeout, and the loop then
                // checks the stop token again.
                continue;
            }
            if (channel.TryReadHeader(buffer.AsSpan(0, n), out var header) && channel.TryOpen(buffer.AsSpan(0, n), header, plain, out _))
                received.Add();
        }
    }

    /// <summary>
    /// A class, so that the threads and the measuring method share one instance; the interlocked
    /// calls keep concurrent additions from being lost and the 64-bit read whole.
    /// </summary>
    private sealed class Counter
    {
        private long _value;

        public long Value => Interlocked.Read(ref _value);

        public void Add() => Interlocked.Increment(ref _value);
    }
}
