/*
 * Puts one bad entry of each of four kinds into the Redis store of a running node and checks that
 * the healthy room beside them is still listed, joinable and kept alive by its host. Bots play the
 * host and the joiner, ServicesClient sessions create and list lobbies, and a direct Redis
 * connection does the damage. The order matters: the room and the lobby to be damaged must exist
 * first, since their ids form two of the keys.
 */
using System.Text.RegularExpressions;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Tests.Shared;
using StackExchange.Redis;

namespace Empinada.Tests;

/// <summary>A services process on a redis-server that holds damaged entries goes on serving the rooms next to them.</summary>
[Trait("Category", "Process")]
public sealed class StoreDamageProcessTests : IDisposable
{
    private const string Prefix = "empinada:";

    private readonly ProcessHome _home = new("empinada-damage-");
    private readonly RedisServer _redis = RedisServer.Start();

    public void Dispose()
    {
        // The node and bots use both the store and the home, so they stop before either is taken
        // away.
        _home.StopProcesses();
        _redis.Dispose();
        _home.Dispose();
    }

    [Fact]
    public async Task ANodeOnAStoreWithADamagedLobbyBoardEntryCounterAndRateBucketKeepsItsRoomsAndLogsEachKeyOnce()
    {
        var node = _home.Track(RunningProcess.Start(_home.Path, "services", "--http-port", "0", "--relay-port", "0", "--store", _redis.Address, "--node-name", "a"));
        var services = node.WaitForServicesAddress();
        var host = Bot(services, "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        using var other = await SignedInAsync(services);
        var broken = await other.Lobbies.CreateLobbyAsync("Quebrada", 4);
        using var lister = await SignedInAsync(services);
        var room = (await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single(l => l.Name == "Sala");

        using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{_redis.Port}");
        var db = redis.GetDatabase();
        // These names must match the node's own keys exactly; a wrong one would leave the real
        // entry sound, and its log count at the end would be 0.
        string lobbyKey = $"{Prefix}lobby:{broken.Id}", board = $"{Prefix}records:wheelie:0", counter = $"{Prefix}lobbies:counter";
        string bucket = $"{Prefix}rate:Other:{room.HostId}";
        await db.KeyDeleteAsync(lobbyKey);
        await db.StringSetAsync(lobbyKey, "não é uma sala");
        await db.SortedSetAddAsync(board, "lixo", 0);
        await db.StringSetAsync(counter, "muitos");
        // The bucket belongs to the host of Sala, so it is the host's calls that run into it and
        // not the lister's.
        await db.HashSetAsync(bucket, [new("t", "nan"), new("at", "0")]);
        // A live bucket expires about a second after its last use; this one stays until a node reads it.
        await db.KeyPersistAsync(bucket);
        var damagedAt = DateTimeOffset.UtcNow;

        // A player joins the room, the host's next heartbeat (every 13 s, through the damaged bucket) lands, and the rest still serves.
        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("room joined Sala 2/5");
        host.WaitForLine("player joined Bia");
        // Heartbeats 13 s apart fit twice into 30 s (26 s), so one slow beat does not fail the
        // test.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Single throws unless Sala is the only lobby listed, so each turn also confirms that the
        // damaged one is left out.
        while ((await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single().LastHeartbeat <= damagedAt)
        {
            Assert.True(DateTime.UtcNow < deadline, "the host's heartbeat never landed after the damage\n" + node.Report());
            // Within the lister's query allowance of about one a second.
            await Task.Delay(1500);
        }
        Assert.Empty((await lister.Records.GetTopListAsync(0)).Records);
        await lister.Lobbies.CreateLobbyAsync("Nova", 4);
        // Nova was created after the counter was spoiled, and must be listed ahead of the older
        // Sala.
        Assert.Equal(["Nova", "Sala"], (await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Select(l => l.Name));
        using var http = new HttpClient { BaseAddress = new Uri(services) };
        Assert.Contains("Sala", await http.GetStringAsync("status"));
        Assert.Contains("empinada_store_damaged_entries_total", await http.GetStringAsync("metrics"));

        // The loop above reads the listing at least once and the top list is read after it, yet
        // each key may appear in the error output just once. Regex.Escape makes the key match
        // literally.
        foreach (var key in new[] { lobbyKey, board, counter, bucket })
            Assert.True(Regex.Matches(node.ErrorOutput, $@"the store entry {Regex.Escape(key)} does not parse").Count == 1, $"{key} is not logged once\n{node.Report()}");
        Assert.DoesNotContain(" 500 ", node.ErrorOutput);
    }

    private static async Task<ServicesClient> SignedInAsync(string address)
    {
        var client = new ServicesClient(new Uri(address));
        await client.SignInAnonymouslyAsync();
        return client;
    }

    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", "90", .. options]));
}
