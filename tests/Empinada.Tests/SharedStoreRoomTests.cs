/*
 * Checks that rooms, seats and listings hold together when several services processes keep their
 * state in one Redis store. Instance starts a node and returns once it has printed its address and
 * its store; bots then host or join through that address and are followed by the lines they print,
 * while ServicesClient calls look at the same state over HTTP. Several tests then kill a node,
 * stop the store or write bad entries straight into Redis, and check what still works. Each test
 * has its own Redis server and home folder.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Game.Economy;
using Empinada.Protocol;
using Empinada.Tests.Shared;
using StackExchange.Redis;

namespace Empinada.Tests;

/// <summary>Two services instances as processes on one redis-server of the test's own, with bots as players: every instance serves
/// every room, and one instance or the store going away harms only what it must.</summary>
[Trait("Category", "Process")]
public sealed class SharedStoreRoomTests : IDisposable
{
    private const string Seconds = "90";
    /// <summary>
    /// Has to equal the prefix the services put on their keys, because the damage test writes to
    /// those keys directly. With another prefix it would damage entries no node reads.
    /// </summary>
    private const string StorePrefix = "empinada:";

    private readonly ProcessHome _home = new("empinada-shared-");
    private readonly RedisServer _redis = RedisServer.Start();

    public void Dispose()
    {
        // The nodes and bots are stopped while their store is still up, and the home folder they
        // run in goes last.
        _home.StopProcesses();
        _redis.Dispose();
        _home.Dispose();
    }

    [Fact]
    public void ABotHostingThroughOneInstanceAndABotJoiningThroughTheOtherShareTheRoom()
    {
        var a = Instance("a");
        var b = Instance("b");
        var host = Bot(a.Address, "--host", "SalaA", "--name", "Ana");
        host.WaitForLine("room hosted SalaA 1/5");

        var joiner = Bot(b.Address, "--join-first", "--name", "Bia", "--say", "oi de B");
        // This line is printed before the join, so it shows that B lists a room created through A
        // while the host is still alone in it.
        joiner.WaitForLine($"listed SalaA 1/5 v{AppServices.Version}");
        joiner.WaitForLine("room joined SalaA 2/5");
        joiner.WaitForLine("player joined Ana");
        host.WaitForLine("player joined Bia");
        // The chat goes from a player who came in through B to the host on A, so they share a live
        // room and not just a lobby record.
        host.WaitForLine("chat Bia: oi de B");
    }

    [Fact]
    public async Task PlayersRacingForTheLastSeatsThroughBothInstancesNeverOverfillTheRoom()
    {
        var a = Instance("a");
        var b = Instance("b");
        using var host = await SignedInAsync(a.Address);
        var lobby = await host.Lobbies.CreateLobbyAsync("Corrida", 4);

        // Even numbers go to A and odd ones to B, 12 racers each. They are all signed in before
        // the race, so that only the joins compete.
        var racers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => SignedInAsync(i % 2 == 0 ? a.Address : b.Address)));
        var outcomes = await Task.WhenAll(racers.Select(async racer =>
        {
            try
            {
                await racer.Lobbies.JoinLobbyByIdAsync(lobby.Id);
                return "joined";
            }
            catch (LobbyServiceException e) when (e.Message.Contains("lobby is full", StringComparison.Ordinal))
            {
                return "full";
            }
        }));
        // The creator holds one of the 4 seats, so 3 racers get in and 24 - 3 = 21 are turned
        // away.
        Assert.Equal(3, outcomes.Count(o => o == "joined"));
        Assert.Equal(21, outcomes.Count(o => o == "full"));
        // Both nodes are asked, since a node with its own idea of the seats could still give a
        // different count.
        foreach (var address in new[] { a.Address, b.Address })
            Assert.Equal((4, 0), await SeatsAsync(address, "Corrida"));
        foreach (var racer in racers)
            racer.Dispose();
    }

    [Fact]
    public async Task AnInstanceThatDiesTakesOnlyItsOwnRoomsAndTheirLobbiesStopBeingListed()
    {
        var a = Instance("a");
        var b = Instance("b");
        var onA = Bot(a.Address, "--host", "SalaA", "--name", "Ana");
        onA.WaitForLine("room hosted SalaA 1/5");
        // Bia joins before SalaB exists, so the first room listed can only be SalaA.
        var guest = Bot(a.Address, "--join-first", "--name", "Bia");
        guest.WaitForLine("player joined Ana");
        var onB = Bot(b.Address, "--host", "SalaB", "--name", "Caio");
        onB.WaitForLine("room hosted SalaB 1/5");

        b.Process.Kill();
        // The dead node's room is still listed until its heartbeats are missed; joining it through A is refused clearly.
        var late = Bot(a.Address, "--join-first", "--name", "Duda");
        // Duda takes the first room listed, so this step relies on the newer SalaB coming ahead of
        // SalaA. The damage test below expects the same order, with Nova before Sala.
        late.WaitForLine($"listed SalaB 1/5 v{AppServices.Version}");
        Assert.Equal(1, late.WaitForExit());
        // The refusal has to be the last line the bot printed before it exited with code 1.
        Assert.Equal("menu error " + DinheiroCarteira.GoneLobbyText, late.Lines[^1]);

        using var browser = await SignedInAsync(a.Address);
        // The list must be exactly SalaA, so this waits for SalaB to go and also fails if A's own
        // room goes with it. The extra 30 s leave time for the missed heartbeats.
        await WaitUntilAsync(async () => (await ListedAsync(browser)).SequenceEqual(["SalaA"]), Patience.Deadline + TimeSpan.FromSeconds(30), "SalaB to leave the list");
        var next = Bot(a.Address, "--join-first", "--name", "Eva");
        // Ana, Bia and Eva make three: Duda's refused join took no seat here.
        next.WaitForLine("room joined SalaA 3/5");
        onA.WaitForLine("player joined Eva");
        // A bot whose room fails prints a "menu error" line, as Duda's did, so the lack of one
        // shows that B's death did not disturb the players on A.
        Assert.DoesNotContain(onA.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));
        Assert.DoesNotContain(guest.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WhileTheStoreRestartsCallsFailClearlyAndAfterItTheRoomGoesOnListedAndJoinable()
    {
        var a = Instance("a");
        var b = Instance("b");
        var host = Bot(a.Address, "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        var guest = Bot(b.Address, "--join-first", "--name", "Bia");
        guest.WaitForLine("player joined Ana");
        // Signed in while the store is still up, so the failure checked below comes from the query
        // and not from the sign-in.
        using var browser = await SignedInAsync(b.Address);

        _redis.Stop();
        var down = await Assert.ThrowsAsync<LobbyServiceException>(() => browser.Lobbies.QueryLobbiesAsync(new LobbyQuery()));
        Assert.Equal(503, down.StatusCode);
        Assert.Contains("cannot reach their store", down.Message);
        // Down for longer than one heartbeat: the host's relay check goes on through its own instance.
        Thread.Sleep(TimeSpan.FromSeconds(15));
        _redis.Restart();

        await WaitUntilAsync(async () => (await ListedAsync(browser)).SequenceEqual(["Sala"]), Patience.Deadline, "the room listed again");
        var late = Bot(b.Address, "--join-first", "--name", "Caio");
        // The count of 3 includes Ana and Bia, so both kept their seats while the store was away.
        late.WaitForLine("room joined Sala 3/5");
        host.WaitForLine("player joined Caio");
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));
        Assert.DoesNotContain(guest.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));
        Assert.Contains("unreachable", a.Process.Report());
    }

    [ChromiumFact]
    public async Task TheStatusPageShowsTheRoomsAndNodesOfEveryInstanceInABrowserWithoutConsoleErrors()
    {
        var a = Instance("a");
        var b = Instance("b");
        var praia = Bot(a.Address, "--host", "Praia", "--name", "Ana");
        praia.WaitForLine("room hosted Praia 1/5");
        // Bia joins before Serra is hosted, which leaves Praia as the only room to pick. She comes
        // in through B, so the 2/5 expected on A's page depends on shared state.
        Bot(b.Address, "--join-first", "--name", "Bia").WaitForLine("player joined Ana");
        Bot(b.Address, "--host", "Serra", "--max-players", "2", "--name", "Caio").WaitForLine("room hosted Serra 1/2");

        await using var chromium = await HeadlessChromium.StartAsync(1280, 800);
        // Only A's page is loaded, yet it has to show Serra, which was hosted through B, and a row
        // for each node.
        await chromium.LoadAsync(new Uri(new Uri(a.Address), "/status"));
        var text = await chromium.TextAsync();
        var shot = await chromium.ScreenshotAsync();

        Assert.Empty(chromium.Errors);
        foreach (var shown in new[] { "Praia", "2/5", "Serra", "1/2", "rooms listed", "Relay nodes" })
            Assert.Contains(shown, text);
        // With (?m) the caret matches at each line start, so a line has to begin with the node's
        // name and a tab; a stray letter "a" elsewhere does not count.
        Assert.Matches(@"(?m)^a\t", text);
        Assert.Matches(@"(?m)^b\t", text);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], shot[..4]);
        // In a PNG the 8-byte signature, 4-byte chunk length and 4-byte chunk type come first, so
        // the width is at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal((1280, 800), (BinaryPrimitives.ReadInt32BigEndian(shot.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(shot.AsSpan(20))));
        Assert.True(shot.Length > 20_000, $"the screenshot is only {shot.Length} bytes: a blank page?");
    }

    [Fact]
    public void AnInstanceWhoseStoreCannotBeReachedSaysSoAndDoesNotStart()
    {
        // The address stays well formed after the stop, so the command fails with code 1 for the
        // missing server and not with the code 2 that bad options get.
        _redis.Stop();
        var (code, _, err) = GameProcess.Run(_home.Path, TimeSpan.FromSeconds(60), "services", "--http-port", "0", "--relay-port", "0", "--store", _redis.Address);
        Assert.Equal(1, code);
        Assert.Contains($"cannot be reached", err);
    }

    [Fact]
    [Trait("Category", "Process")]
    public async Task ANodeOnAStoreWithADamagedLobbyBoardEntryCounterAndRateBucketKeepsItsRoomsAndLogsEachKeyOnce()
    {
        var (services, node) = Instance("a");
        var host = Bot(services, "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        using var other = await SignedInAsync(services);
        var broken = await other.Lobbies.CreateLobbyAsync("Quebrada", 4);
        using var lister = await SignedInAsync(services);
        // Read before the damage, because the host's id is part of the rate bucket's key.
        var room = (await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single(l => l.Name == "Sala");

        using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{_redis.Port}");
        var db = redis.GetDatabase();
        string lobbyKey = $"{StorePrefix}lobby:{broken.Id}", board = $"{StorePrefix}records:wheelie:0", counter = $"{StorePrefix}lobbies:counter";
        string bucket = $"{StorePrefix}rate:Other:{room.HostId}";
        await db.KeyDeleteAsync(lobbyKey);
        await db.StringSetAsync(lobbyKey, "não é uma sala");
        // A member that is no valid record. The top list below has to come back empty instead of
        // failing on it.
        await db.SortedSetAddAsync(board, "lixo", 0);
        // Text where a number belongs; creating Nova further down shows that lobbies can still be
        // made.
        await db.StringSetAsync(counter, "muitos");
        await db.HashSetAsync(bucket, [new("t", "nan"), new("at", "0")]);
        // A live bucket expires about a second after its last use; this one stays until a node reads it.
        await db.KeyPersistAsync(bucket);
        // Taken after the last bad write, so a later heartbeat must have been handled with the
        // damage in place.
        var damagedAt = DateTimeOffset.UtcNow;

        // A player joins the room, the host's next heartbeat (every 13 s, through the damaged bucket) lands, and the rest still serves.
        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("room joined Sala 2/5");
        host.WaitForLine("player joined Bia");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Single also checks the listing: if the damaged Quebrada were still returned there would
        // be two results, and it would throw.
        while ((await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single().LastHeartbeat <= damagedAt)
        {
            Assert.True(DateTime.UtcNow < deadline, "the host's heartbeat never landed after the damage\n" + node.Report());
            // Within the lister's query allowance of about one a second.
            await Task.Delay(1500);
        }
        Assert.Empty((await lister.Records.GetTopListAsync(0)).Records);
        await lister.Lobbies.CreateLobbyAsync("Nova", 4);
        Assert.Equal(["Nova", "Sala"], (await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Select(l => l.Name));
        using var http = new HttpClient { BaseAddress = new Uri(services) };
        Assert.Contains("Sala", await http.GetStringAsync("status"));
        Assert.Contains("empinada_store_damaged_entries_total", await http.GetStringAsync("metrics"));

        // Several of these entries are met more than once, the lobby on each turn of the loop
        // above for one, so exactly one match shows that a node does not repeat itself. No match
        // would mean the damage went unnoticed.
        foreach (var key in new[] { lobbyKey, board, counter, bucket })
            Assert.True(Regex.Matches(node.ErrorOutput, $@"the store entry {Regex.Escape(key)} does not parse").Count == 1, $"{key} is not logged once\n{node.Report()}");
        Assert.DoesNotContain(" 500 ", node.ErrorOutput);
    }

    private (string Address, RunningProcess Process) Instance(string node)
    {
        // Port 0 lets several nodes run side by side, and tracking the process lets teardown stop
        // it even when an assertion fails.
        var services = _home.Track(RunningProcess.Start(_home.Path, "services", "--http-port", "0", "--relay-port", "0", "--store", _redis.Address, "--node-name", node));
        var address = services.WaitForServicesAddress();
        services.WaitForLine($"services node {node} keeps its state in redis://127.0.0.1:{_redis.Port}/0");
        return (address, services);
    }

    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", Seconds, .. options]));


    /// <summary>
    /// The caller owns the client and has to dispose of it.
    /// </summary>
    private static async Task<ServicesClient> SignedInAsync(string address)
    {
        var client = new ServicesClient(new Uri(address));
        await client.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>
    /// Keeps the order the services return, which the SequenceEqual checks depend on.
    /// </summary>
    private static async Task<List<string>> ListedAsync(ServicesClient client) =>
        [.. (await client.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Select(l => l.Name)];

    private static async Task<(int Players, int Free)> SeatsAsync(string address, string room)
    {
        using var client = await SignedInAsync(address);
        // Single throws if the room is missing or listed twice, so a wrong listing fails before
        // any seats are compared.
        var lobby = (await client.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single(l => l.Name == room);
        return (lobby.PlayerCount, lobby.AvailableSlots);
    }

    /// <summary>
    /// Polls every half second until the condition holds. The condition is tried before the
    /// deadline is checked, so it gets at least one try; a ServicesException counts as "not yet",
    /// and any other exception ends the wait at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> done, TimeSpan within, string what)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            try
            {
                if (await done())
                    return;
            }
            catch (ServicesException)
            {
                // The store may still be coming back.
            }
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"waited {within.TotalSeconds} s for {what}");
            await Task.Delay(500);
        }
    }
}

/// <summary>A test that needs Debian's chromium; skipped, saying why, only where the program is missing.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set and runs it when that is left null, so the check
    /// is made as the attribute is built.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!HeadlessChromium.IsInstalled)
            Skip = $"{HeadlessChromium.Program} is not installed (apt-get install chromium; ./test installs it)";
    }
}
