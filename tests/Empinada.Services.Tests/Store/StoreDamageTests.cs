/*
 * Plants damaged entries in Redis behind the services' back and checks that everyday calls keep
 * working around them. The test first builds healthy state through clients, then overwrites or
 * adds five entries through its own connection under the services' key prefix. Two rounds of the
 * same calls follow, and afterwards it inspects the store, the log and the metrics. WarningLog is
 * handed to the services as their logging provider and gives back the store keys named in their
 * warnings.
 */
using System.Collections.Concurrent;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services.Limits;
using Microsoft.Extensions.Logging;
using Empinada.Services.Tests.Records;
using StackExchange.Redis;

namespace Empinada.Services.Tests.Store;

/// <summary>One damaged entry in the shared store never takes down what is next to it: the node that reads it skips it, repairs or
/// removes it, logs its key once and counts it.</summary>
public sealed class StoreDamageTests
{
    [Fact]
    public async Task ANodeReadingDamagedEntriesKeepsListingJoiningHeartbeatingAndServingStatusAndLogsEachKeyOnce()
    {
        var log = new WarningLog();
        using var logging = LoggerFactory.Create(b => b.AddProvider(log));
        // TestServices turns rate limits off unless it is given some; they are needed here because
        // two of the damaged entries are rate buckets.
        await using var services = await TestServices.StartAsync(TestStore.Redis, new RateLimits(), recordBikes: WheelieRecordTests.Bikes, logging: logging);
        var host = await services.PlayerAsync();
        var good = await host.Lobbies.CreateLobbyAsync("Boa", 4);
        var other = await services.PlayerAsync();
        var broken = await other.Lobbies.CreateLobbyAsync("Quebrada", 4);
        // Puts one sound record on the board of bike 0, so that the stray member added below has a
        // neighbour that must survive.
        await WheelieRecordTests.Submit(host, "Ana", 0, 5, 40);
        var lister = await services.PlayerAsync();

        // The address is cut after its scheme, because the Redis client expects a plain host and
        // port.
        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis.Address["redis://".Length..]);
        var db = redis.GetDatabase();
        var p = services.StorePrefix!;
        string lobbyKey = $"{p}lobby:{broken.Id}", board = $"{p}records:wheelie:0", counter = $"{p}lobbies:counter";
        string heartbeatBucket = $"{p}rate:Other:{host.PlayerId}", joinBucket = $"{p}rate:JoinLobby:{lister.PlayerId}";
        // Each entry is damaged in its own way: text in place of a lobby, a stray member on the
        // board, a counter that is no number, a bucket holding "nan", and a string where a
        // bucket's hash belongs.
        await db.KeyDeleteAsync(lobbyKey);
        await db.StringSetAsync(lobbyKey, "não é uma sala");
        await db.SortedSetAddAsync(board, "lixo", 0);
        await db.StringSetAsync(counter, "muitos");
        await db.HashSetAsync(heartbeatBucket, [new("t", "nan"), new("at", "0")]);
        // A live bucket expires about a second after its last use; this one stays until a node reads it.
        await db.KeyPersistAsync(heartbeatBucket);
        await db.StringSetAsync(joinBucket, "não é um balde");

        // The second round runs the same calls on what the first left behind; they must succeed
        // again without naming any key a second time.
        for (int round = 0; round < 2; round++)
        {
            var listed = await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery());
            Assert.Equal(["Boa"], listed.Results.Select(l => l.Name));
            // The host and the lister make 2 in both rounds, since joining again takes no further
            // seat.
            Assert.Equal(2, (await lister.Lobbies.JoinLobbyByIdAsync(good.Id)).PlayerCount);
            await host.Lobbies.SendHeartbeatPingAsync(good.Id);
            Assert.Equal(["Ana"], (await lister.Records.GetTopListAsync(0)).Records.Select(r => r.PlayerName));
            // A lobby that cannot be read is answered as not found, even to the player who created
            // it.
            var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => other.Lobbies.SendHeartbeatPingAsync(broken.Id));
            Assert.Equal(404, refused.StatusCode);
            services.Running.State.Sweep();
            using var status = await services.Http.GetAsync("/status");
            Assert.Equal(System.Net.HttpStatusCode.OK, status.StatusCode);
        }
        // The repaired counter stays past every lobby, so a new room is listed first.
        await (await services.PlayerAsync()).Lobbies.CreateLobbyAsync("Nova", 4);
        Assert.Equal(["Nova", "Boa"], (await lister.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Select(l => l.Name));

        // Keys keeps repeats, so equal lists prove that each of the five keys was logged exactly
        // once over both rounds. Both sides are sorted because the order of logging is not part of
        // the check.
        Assert.Equal(new[] { lobbyKey, board, heartbeatBucket, joinBucket, counter }.Order(StringComparer.Ordinal), log.Keys(p).Order(StringComparer.Ordinal));
        // Entries with nothing left to save, the lobby and the stray member, are removed; the
        // counter and the two buckets are back in a usable form.
        Assert.False(await db.KeyExistsAsync(lobbyKey));
        Assert.Null(await db.SortedSetScoreAsync(board, "lixo"));
        Assert.True(long.TryParse((string?)await db.StringGetAsync(counter), out _));
        Assert.True(double.IsFinite((double)await db.HashGetAsync(heartbeatBucket, "t")));
        Assert.Equal(RedisType.Hash, await db.KeyTypeAsync(joinBucket));
        services.Running.State.Sweep();
        var metrics = await services.Http.GetStringAsync("/metrics");
        // The total is 5, one for each damaged entry, although the calls ran twice.
        Assert.Matches(@"empinada_store_damaged_entries_total\{node=""[^""]+""\} 5\n", metrics);
    }

    /// <summary>The services' warnings, one line each.</summary>
    private sealed class WarningLog : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Requests may log from several threads at once, hence the concurrent queue. Keys depends
        /// on the wording of the warning: it takes the text after the fixed opening up to the next
        /// space, so rewording that message breaks the test.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        /// <summary>The store keys named by the lines about damaged entries, in the order logged, with repeats.</summary>
        public IEnumerable<string> Keys(string prefix) =>
            _lines.Where(l => l.StartsWith("services: the store entry ", StringComparison.Ordinal))
                .Select(l => l["services: the store entry ".Length..].Split(' ')[0])
                .Where(k => k.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>
        /// One object is both provider and logger, so warnings of every category land in the same
        /// queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is checked here too, because a caller may log without asking IsEnabled
            // first.
            if (IsEnabled(logLevel))
                _lines.Enqueue(formatter(state, exception));
        }

        public void Dispose()
        {
        }
    }
}
