using System.Globalization;
using Empinada.Protocol;
using Empinada.Services.Records;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>The wheelie records in the shared store, so every instance takes them under the same rules and shows the same top lists.</summary>
/// <remarks>Keys under the prefix: records:wheelie:BIKE (the bike's board: a sorted set whose members all score 0 and sort by their
/// bytes, each the record's order key followed by its player id), records:wheelie:BIKE:PLAYER (that player's best: name, seconds,
/// metres, time and order key) and records:last:PLAYER (the time of the player's last accepted record, expiring once no rule can
/// refuse on it). Every player's best is kept, so a board never loses a record that could reach its top list and a worse wheelie
/// is never taken for a personal best.</remarks>
internal sealed class RedisRecordStore(IDatabase db, string prefix) : IRecordStore
{
    /// <summary>Order keys are three 16-digit hex fields: seconds and metres (bits inverted, so longer sorts first) and the time taken.</summary>
    private const int OrderKeyLength = 48;

    // Instances' clocks may differ a little; the last record time outlives the rules' window by this margin.
    private static readonly TimeSpan LastMargin = TimeSpan.FromMinutes(1);

    /// <summary>KEYS: board, entry, last (and last:claim beside it). ARGV: now (ms), too-soon cutoff, overlapping cutoff, last lifetime (ms),
    /// name, seconds, metres, time (ticks), order key, claim id. Returns the refused rule and the previous time, or "ok", whether it is a new best, the best's rank
    /// (from 0) and the best's name, seconds, metres and time.</summary>
    private const string SubmitScript = """
        local board, entry, last = KEYS[1], KEYS[2], KEYS[3]
        local previous = redis.call('GET', last)
        local repeated = redis.call('GET', last .. ':claim') == ARGV[10]
        if previous and not repeated then
          previous = tonumber(previous)
          if previous > tonumber(ARGV[2]) then return {'soon', previous} end
          if previous > tonumber(ARGV[3]) then return {'overlapping', previous} end
        end
        redis.call('SET', last, ARGV[1], 'PX', ARGV[4])
        redis.call('SET', last .. ':claim', ARGV[10], 'PX', ARGV[4])
        local old = redis.call('HMGET', entry, 's', 'm', 'k')
        local s, m = tonumber(ARGV[6]), tonumber(ARGV[7])
        local better = not old[1] or s > tonumber(old[1]) or (s == tonumber(old[1]) and m > tonumber(old[2]))
        if better then
          if old[3] then redis.call('ZREM', board, old[3]) end
          redis.call('ZADD', board, 0, ARGV[9])
          redis.call('HSET', entry, 'n', ARGV[5], 's', ARGV[6], 'm', ARGV[7], 't', ARGV[8], 'k', ARGV[9])
        end
        local best = redis.call('HMGET', entry, 'n', 's', 'm', 't', 'k')
        return {'ok', better and 1 or 0, redis.call('ZRANK', board, best[5]), best[1], best[2], best[3], best[4]}
        """;

    /// <summary>KEYS: board. ARGV: count, order key length. Returns per record its player, name, seconds, metres and time.</summary>
    private const string TopScript = """
        local out = {}
        for _, member in ipairs(redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1)) do
          local player = string.sub(member, tonumber(ARGV[2]) + 1)
          local e = redis.call('HMGET', KEYS[1] .. ':' .. player, 'n', 's', 'm', 't')
          out[#out + 1] = player
          for i = 1, 4 do out[#out + 1] = e[i] end
        end
        return out
        """;

    public async Task<WheelieSubmissionResult> SubmitAsync(WheelieRecord record, WheelieRules rules, string claim)
    {
        var cutoffs = rules.Cutoffs(record);
        var board = Board(record.Bike);
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [board, $"{board}:{record.PlayerId}", $"{prefix}records:last:{record.PlayerId}"],
            [
                record.At.ToUnixTimeMilliseconds(), Number(cutoffs.TooSoon), Number(cutoffs.Overlapping),
                (long)(rules.LastRecordMatters + LastMargin).TotalMilliseconds, record.PlayerName, Number(record.Seconds), Number(record.Metres),
                record.At.UtcTicks, OrderKey(record), claim,
            ]))!;
        switch ((string)result[0]!)
        {
            case "soon":
                throw rules.Refusal(RecordRefusal.TooSoon, record, (long)result[1]);
            case "overlapping":
                throw rules.Refusal(RecordRefusal.Overlapping, record, (long)result[1]);
        }
        int rank = (int)result[2];
        return new WheelieSubmissionResult
        {
            PersonalBest = (int)result[1] == 1,
            Rank = rank < WheelieLimits.TopListLength ? rank + 1 : null,
            Best = Record(record.PlayerId, record.Bike, result, 3),
        };
    }

    public async Task<WheelieTopList> TopAsync(int bike, int count)
    {
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(TopScript, [Board(bike)], [count, OrderKeyLength]))!;
        var records = new List<WheelieRecord>();
        for (int i = 0; i + 4 < result.Length; i += 5)
            records.Add(Record((string)result[i]!, bike, result, i + 1));
        return new WheelieTopList { Bike = bike, Records = records };
    }

    private RedisKey Board(int bike) => $"{prefix}records:wheelie:{bike.ToString(CultureInfo.InvariantCulture)}";

    private static WheelieRecord Record(string player, int bike, RedisResult[] r, int at) => new()
    {
        PlayerId = player,
        PlayerName = (string)r[at]!,
        Bike = bike,
        Seconds = double.Parse((string)r[at + 1]!, CultureInfo.InvariantCulture),
        Metres = double.Parse((string)r[at + 2]!, CultureInfo.InvariantCulture),
        At = new DateTimeOffset(long.Parse((string)r[at + 3]!, CultureInfo.InvariantCulture), TimeSpan.Zero),
    };

    /// <summary>Sorts by its bytes as the records sort: longest time first, then longest distance, then the earlier, then by player.</summary>
    /// <remarks>For numbers of at least zero the bits of a double grow with its value, so subtracting them from the largest long
    /// turns longer into smaller.</remarks>
    private static string OrderKey(WheelieRecord record) => string.Create(CultureInfo.InvariantCulture,
        $"{long.MaxValue - BitConverter.DoubleToInt64Bits(record.Seconds):x16}{long.MaxValue - BitConverter.DoubleToInt64Bits(record.Metres):x16}{record.At.UtcTicks:x16}{record.PlayerId}");

    // The shortest text that reads back as the same double, so the script compares exactly what the rules computed.
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
