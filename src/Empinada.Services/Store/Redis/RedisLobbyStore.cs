/*
 * Keeps lobbies in Redis by turning each request into one server-side script call and rebuilding
 * Lobby objects from the flat arrays the scripts return. Request methods go through Run, which
 * puts the key prefix first, awaits the answer and unwraps it; refusals come back as words that
 * become ServiceErrors. The relay's news (Bound, Left, Ended) go through Tell instead, which sends
 * without waiting or queues while the connection is down. StoreCameBack empties that queue in
 * order and holds back the removal done by Sweep for one listing timeout.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Empinada.Protocol;
using Empinada.Services.Lobbies;
using Microsoft.AspNetCore.Http;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Lobbies in the shared store: every call is one script, so joins and seat counts stay right with any number of instances.</summary>
/// <remarks>The relay's presence news arrive on its receive threads under an allocation's lock: they are sent without waiting for the
/// answer, in order on the one connection, so a later call from any caller sees them.</remarks>
internal sealed class RedisLobbyStore(IDatabase db, string prefix, TimeProvider clock, TimeSpan listingTimeout, TimeSpan removalTimeout,
    TimeSpan seatConfirmWindow, LobbyCaps caps, StoreDamage damage) : ILobbyStore
{
    // Keys outlive the removal timeout by a margin: the sweep removes lobbies with everything that points at them, expiry only
    // catches what no instance was left to sweep.
    private const int MaxUntold = 100_000;

    private readonly long _keyLifetime = (long)(removalTimeout + TimeSpan.FromMinutes(1)).TotalMilliseconds;
    /// <summary>
    /// Oldest first, each with the prefix already in its arguments. Tell appends and StoreCameBack
    /// drains.
    /// </summary>
    private readonly ConcurrentQueue<(string Script, RedisValue[] Args)> _untold = new();
    /// <summary>
    /// Unix milliseconds until which Sweep removes no lobby. It starts at 0, so nothing is held
    /// back until StoreCameBack sets it; both sides use Interlocked because they may run on
    /// different threads.
    /// </summary>
    private long _removalResumesMs;

    /// <summary>
    /// Blocks for a round trip to the store.
    /// </summary>
    public int Count => (int)db.SortedSetLength(prefix + "lobbies:seq");

    /// <summary>After the store was unreachable, hosts get a listing timeout to heartbeat again before their lobbies count as dead, and
    /// the relay's news from the outage are told in the order they happened.</summary>
    public void StoreCameBack()
    {
        // Set before the replay, so a sweep running meanwhile already holds back removal.
        Interlocked.Exchange(ref _removalResumesMs, Ms(clock.GetUtcNow() + listingTimeout));
        // An item is only peeked at and leaves the queue after it was sent. Until then Tell finds
        // the queue occupied and lines up behind it. If the connection drops again the loop stops
        // and the rest stay queued.
        while (db.Multiplexer.IsConnected && _untold.TryPeek(out var news))
        {
            Send(news.Script, news.Args);
            _untold.TryDequeue(out _);
        }
    }

    public async Task<Lobby> CreateAsync(string hostId, string hostAddress, NewLobby request, Guid? room)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = clock.GetUtcNow();
        // Visibility is stored beside each value, since Entries needs it on every read to decide
        // who may see the entry.
        var data = JsonSerializer.Serialize(request.Data.ToDictionary(e => e.Key, e => new StoredEntry(e.Value.Value, e.Value.Visibility)), ServicesJson.Options);
        var result = (RedisResult[])(await Run(LobbyScripts.Create, id, request.Name, hostId, hostAddress, request.MaxPlayers, request.IsPrivate ? 1 : 0,
            Ms(now), data, room?.ToString() ?? "", caps.Total, caps.PerPlayer, caps.PerAddress, _keyLifetime))!;
        // Only these three words are refusals; any other first element means the lobby was made.
        switch ((string)result[0]!)
        {
            case "total":
                throw new ServiceError(StatusCodes.Status503ServiceUnavailable, "the services hold as many lobbies as they can; try again later");
            case "player":
                throw ServiceError.Conflict($"a player may host at most {caps.PerPlayer} lobbies at once; delete one first");
            case "address":
                throw new ServiceError(StatusCodes.Status429TooManyRequests, $"at most {caps.PerAddress} lobbies may be hosted from one address at once");
        }
        // Built from the request rather than read back. The host takes the first seat, so a lobby
        // for 4 starts with 1 player and 3 available slots.
        return new Lobby
        {
            Id = id,
            Name = request.Name,
            HostId = hostId,
            MaxPlayers = request.MaxPlayers,
            PlayerCount = 1,
            AvailableSlots = request.MaxPlayers - 1,
            IsPrivate = request.IsPrivate,
            Created = now,
            LastHeartbeat = now,
            Data = new Dictionary<string, LobbyDataEntry>(request.Data),
            Players = [hostId],
        };
    }

    public async Task<LobbyQueryResult> QueryAsync(LobbyQueryPlan plan)
    {
        // The script reads these by position, after the prefix that Run adds. An empty string
        // stands for no starting point, and the filter count tells how many triples follow: two
        // filters append six values.
        var args = new List<RedisValue>
        {
            plan.Descending ? 1 : 0,
            plan.After?.ToString(CultureInfo.InvariantCulture) ?? "",
            plan.Count,
            Ms(clock.GetUtcNow() - listingTimeout),
            plan.Filters.Count,
        };
        foreach (var (field, op, value) in plan.Filters)
        {
            args.Add(field);
            args.Add(op);
            args.Add(value);
        }
        var result = (RedisResult[])(await Run(LobbyScripts.Query, [.. args]))!;
        var page = new List<Lobby>();
        long last = 0;
        // Element 0 tells whether more lobbies follow; then come nine values per lobby. Two
        // lobbies make 19 elements, read at i = 1 and i = 10. An empty page leaves just the flag
        // and the loop does not run.
        for (int i = 1; i + 8 < result.Length; i += 9)
        {
            // Ends up as the position of the last lobby on the page, from which the continuation
            // token is made.
            last = (long)result[i + 1];
            int max = (int)result[i + 4], players = (int)result[i + 5];
            page.Add(new Lobby
            {
                Id = (string)result[i]!,
                Name = (string)result[i + 2]!,
                HostId = (string)result[i + 3]!,
                MaxPlayers = max,
                PlayerCount = players,
                AvailableSlots = max - players,
                IsPrivate = false,
                Created = Time((long)result[i + 6]),
                LastHeartbeat = Time((long)result[i + 7]),
                Data = Entries((string)result[i + 8]!, member: false),
            });
        }
        bool more = (int)result[0] == 1;
        return new LobbyQueryResult { Results = page, ContinuationToken = more ? plan.TokenAfter(last) : null };
    }

    public async Task<Lobby> JoinAsync(string playerId, string lobbyId)
    {
        var result = (RedisResult[])(await Run(LobbyScripts.Join, lobbyId, playerId, Ms(clock.GetUtcNow()), _keyLifetime))!;
        return (string)result[0]! switch
        {
            "missing" => throw ServiceError.NotFound("cannot join: the lobby does not exist"),
            "full" => throw ServiceError.Conflict("lobby is full"),
            _ => View(result, lobbyId, playerId),
        };
    }

    public async Task<List<string>> JoinedByAsync(string playerId)
    {
        var result = (RedisResult[])(await Run(LobbyScripts.Joined, playerId))!;
        return [.. result.Select(r => (string)r!)];
    }

    public async Task HeartbeatAsync(string playerId, string lobbyId) =>
        Check((string)(await Run(LobbyScripts.Heartbeat, lobbyId, playerId, Ms(clock.GetUtcNow()), _keyLifetime))!, "only the host may send a heartbeat");

    public async Task DeleteAsync(string playerId, string lobbyId) =>
        Check((string)(await Run(LobbyScripts.Delete, lobbyId, playerId))!, "only the host may delete the lobby");

    public async Task RemovePlayerAsync(string playerId, string lobbyId, string targetId) =>
        Check((string)(await Run(LobbyScripts.RemovePlayer, lobbyId, playerId, targetId))!, "only the host may remove another player");

    public async Task<RoomsSummary> SummaryAsync(int max)
    {
        var result = (RedisResult[])(await Run(LobbyScripts.Summary, Ms(clock.GetUtcNow() - listingTimeout), max))!;
        var rooms = new List<RoomLine>();
        // Two totals lead, then five values per room, so two rooms give 12 elements, read at i = 2
        // and i = 7.
        for (int i = 2; i + 4 < result.Length; i += 5)
        {
            var data = Entries((string)result[i + 4]!, member: false);
            // Entries was asked for public data only, so a version entry with any other visibility
            // shows as empty here.
            rooms.Add(new RoomLine((string)result[i]!, (int)result[i + 1], (int)result[i + 2],
                data.TryGetValue(LobbyDataKeys.Version, out var v) ? v.Value : "", Time((long)result[i + 3])));
        }
        return new RoomsSummary(rooms, (int)result[0], (int)result[1]);
    }

    public void Bound(Guid room, string playerId) => Tell(LobbyScripts.Bound, room.ToString(), playerId, _keyLifetime);

    public void Left(Guid room, string playerId) => Tell(LobbyScripts.Left, room.ToString(), playerId);

    public void Ended(Guid room) => Tell(LobbyScripts.Ended, room.ToString());

    public int Sweep()
    {
        // One reading of the clock serves all the cutoffs below. A removal cutoff of 0 is the
        // start of 1970, which no heartbeat predates.
        var now = clock.GetUtcNow();
        // Removal waits while hosts may still be catching up after an outage; unconfirmed seats are released as usual.
        var before = Ms(now) < Interlocked.Read(ref _removalResumesMs) ? 0 : Ms(now - removalTimeout);
        // Runs synchronously without Run, so the prefix is given by hand and must stay first.
        return (int)DamageScripts.Unwrap(db.ScriptEvaluate(LobbyScripts.Sweep,
            values: [prefix, before, Ms(now - seatConfirmWindow), Ms(now), Ms(now + seatConfirmWindow), _keyLifetime]), damage);
    }

    /// <summary>
    /// Turns a script's outcome word into an error; a word not listed here counts as success and
    /// returns quietly.
    /// </summary>
    private static void Check(string outcome, string forbidden)
    {
        switch (outcome)
        {
            case "missing":
                throw ServiceError.NotFound("lobby not found");
            case "forbidden":
                throw ServiceError.Forbidden(forbidden);
            case "absent":
                throw ServiceError.NotFound("the player is not in the lobby");
        }
    }

    private static Lobby View(RedisResult[] r, string lobbyId, string playerId)
    {
        // Elements 0 to 7 are the outcome and the lobby's fields; everything from 8 on is a player
        // id.
        var players = r.Skip(8).Select(p => (string)p!).ToList();
        // A guest outcome counts as membership even when the caller is not in the player list.
        // Members get the list and the non-public data, others an empty list and public data.
        bool member = (string)r[0]! == "guest" || players.Contains(playerId);
        int max = (int)r[3];
        // Capped so the slots never go negative: 5 listed players in a lobby for 4 show as 4
        // players and 0 slots.
        int shown = Math.Min(players.Count, max);
        return new Lobby
        {
            Id = lobbyId,
            Name = (string)r[1]!,
            HostId = (string)r[2]!,
            MaxPlayers = max,
            PlayerCount = shown,
            AvailableSlots = max - shown,
            IsPrivate = (string)r[4]! == "1",
            Created = Time((long)r[5]),
            LastHeartbeat = Time((long)r[6]),
            Data = Entries((string)r[7]!, member),
            Players = member ? players : [],
        };
    }

    private async Task<RedisResult> Run(string script, params RedisValue[] args) =>
        DamageScripts.Unwrap(await db.ScriptEvaluateAsync(script, values: [prefix, .. args]), damage);

    // Sent in order on the one connection without waiting; the damage a script found is still reported when its answer comes.
    private void Send(string script, RedisValue[] values) =>
        db.ScriptEvaluateAsync(script, values: values).ContinueWith(answer =>
        {
            // Reading Exception marks a failed send as observed, so it does not surface later as
            // an unobserved task exception.
            if (answer.IsCompletedSuccessfully)
                DamageScripts.Unwrap(answer.Result, damage);
            else
                _ = answer.Exception;
        }, TaskScheduler.Default);

    // News the store cannot take now wait for it to come back; later news queue behind them so none overtakes another.
    private void Tell(string script, params RedisValue[] args)
    {
        RedisValue[] values = [prefix, .. args];
        // A command sent without waiting is dropped silently while the connection is down, so that is asked first.
        if (_untold.IsEmpty && db.Multiplexer.IsConnected)
        {
            Send(script, values);
            return;
        }
        // Beyond the limit the newest news are dropped, which bounds memory in a long outage and
        // keeps the order of those already queued.
        if (_untold.Count < MaxUntold)
            _untold.Enqueue((script, values));
    }

    private static Dictionary<string, LobbyDataEntry> Entries(string json, bool member) =>
        JsonSerializer.Deserialize<Dictionary<string, StoredEntry>>(json, ServicesJson.Options)!
            .Where(e => member || e.Value.Visibility == LobbyDataVisibility.Public)
            .ToDictionary(e => e.Key, e => new LobbyDataEntry(e.Value.Value, e.Value.Visibility));

    /// <summary>
    /// Cuts to whole milliseconds, so a time read back through Time can be slightly earlier than
    /// the one stored.
    /// </summary>
    private static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// The JSON shape CreateAsync writes and Entries reads; a renamed property would no longer
    /// match lobbies already stored.
    /// </summary>
    private sealed record StoredEntry(string Value, LobbyDataVisibility Visibility);
}
