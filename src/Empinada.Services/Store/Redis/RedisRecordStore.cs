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
internal sealed class RedisRecordStore(IDatabase db, string prefix, StoreDamage damage) : IRecordStore
{
    /// <summary>Order keys are three 16-digit hex fields: seconds and metres (bits inverted, so longer sorts first) and the time taken.</summary>
    private const int OrderKeyLength = 48;

    // Instances' clocks may differ a little; the last record time outlives the rules' window by this margin.
    private static readonly TimeSpan LastMargin = TimeSpan.FromMinutes(1);

    // A player's best as stored, or nil when there is none; a best that does not read is removed from its board and noted, so the
    // player's next record becomes its best.
    private const string Helpers = """
        local function readBest(board, entry)
          local e, err = try('HMGET', entry, 'n', 's', 'm', 't', 'k')
          if e and not e[1] and not e[2] and not e[5] then return nil end
          if e and type(e[1]) == 'string' and number(e[2]) and number(e[3]) and type(e[4]) == 'string' and string.find(e[4], '^%d+$')
            and type(e[5]) == 'string' then
            -- The figures go back as stored text: a number in a reply would lose its fraction.
            return {n = e[1], s = number(e[2]), m = number(e[3]), sText = e[2], mText = e[3], t = e[4], k = e[5]}
          end
          if e and type(e[5]) == 'string' then try('ZREM', board, e[5]) end
          redis.call('DEL', entry)
          damaged(entry, 'removed from its board (' .. (err or 'a field is missing or not a number') .. ')')
          return nil
        end
        -- The board as a sorted set; one that holds another type is removed and starts empty.
        local function boardOk(board)
          if try('ZCARD', board) then return true end
          redis.call('DEL', board)
          damaged(board, 'removed; it fills again as records come')
          return false
        end

        """;

    /// <summary>KEYS: board, entry, last (and last:claim beside it). ARGV: now (ms), too-soon cutoff, overlapping cutoff, last lifetime (ms),
    /// name, seconds, metres, time (ticks), order key, claim id. Returns the refused rule and the previous time, or "ok", whether it is a new best, the best's rank
    /// (from 0) and the best's name, seconds, metres and time.</summary>
    private static readonly string SubmitScript = DamageScripts.Script(Helpers, """
        local board, entry, last = KEYS[1], KEYS[2], KEYS[3]
        local stored, err = try('GET', last)
        local previous = number(stored)
        if (stored or err) and not previous then
          redis.call('DEL', last)
          damaged(last, 'removed (' .. (err or 'not a number') .. ')')
        end
        -- The same claim decided again (another verifier took it over) is kept once, not refused as too soon.
        local repeated = try('GET', last .. ':claim') == ARGV[10]
        if previous and not repeated then
          if previous > tonumber(ARGV[2]) then return {'soon', previous} end
          if previous > tonumber(ARGV[3]) then return {'overlapping', previous} end
        end
        redis.call('SET', last, ARGV[1], 'PX', ARGV[4])
        redis.call('SET', last .. ':claim', ARGV[10], 'PX', ARGV[4])
        boardOk(board)
        local old = readBest(board, entry)
        local s, m = tonumber(ARGV[6]), tonumber(ARGV[7])
        local better = not old or s > old.s or (s == old.s and m > old.m)
        if better then
          if old then redis.call('ZREM', board, old.k) end
          redis.call('ZADD', board, 0, ARGV[9])
          redis.call('HSET', entry, 'n', ARGV[5], 's', ARGV[6], 'm', ARGV[7], 't', ARGV[8], 'k', ARGV[9])
        end
        local best = redis.call('HMGET', entry, 'n', 's', 'm', 't', 'k')
        return {'ok', better and 1 or 0, redis.call('ZRANK', board, best[5]), best[1], best[2], best[3], best[4]}
        """);

    /// <summary>KEYS: board. ARGV: count, order key length. Returns per record its player, name, seconds, metres and time; a member
    /// that names no readable best is removed from the board.</summary>
    private static readonly string TopScript = DamageScripts.Script(Helpers, """
        local board, count, keyLength = KEYS[1], tonumber(ARGV[1]), tonumber(ARGV[2])
        local out = {}
        if not boardOk(board) then return out end
        local from = 0
        while #out < count * 5 do
          local members = redis.call('ZRANGE', board, from, from + count - 1)
          if #members == 0 then break end
          local removed = 0
          for _, member in ipairs(members) do
            local player = string.sub(member, keyLength + 1)
            local best = nil
            if #member > keyLength and not string.find(string.sub(member, 1, keyLength), '[^0-9a-f]') then
              best = readBest(board, board .. ':' .. player)
            end
            if best and best.k == member then
              if #out < count * 5 then
                for _, x in ipairs({player, best.n, best.sText, best.mText, best.t}) do out[#out + 1] = x end
              end
            else
              redis.call('ZREM', board, member)
              removed = removed + 1
              damaged(board, 'a member that names no readable best was removed: ' .. string.sub(member, 1, 80))
            end
          end
          from = from + #members - removed
        end
        return out
        """);

    public async Task<WheelieSubmissionResult> SubmitAsync(WheelieRecord record, WheelieRules rules, string claim)
    {
        var cutoffs = rules.Cutoffs(record);
        var board = Board(record.Bike);
        var result = (RedisResult[])DamageScripts.Unwrap(await db.ScriptEvaluateAsync(SubmitScript,
            [board, $"{board}:{record.PlayerId}", $"{prefix}records:last:{record.PlayerId}"],
            [
                record.At.ToUnixTimeMilliseconds(), Number(cutoffs.TooSoon), Number(cutoffs.Overlapping),
                (long)(rules.LastRecordMatters + LastMargin).TotalMilliseconds, record.PlayerName, Number(record.Seconds), Number(record.Metres),
                record.At.UtcTicks, OrderKey(record), claim,
            ]), damage)!;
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
        var result = (RedisResult[])DamageScripts.Unwrap(await db.ScriptEvaluateAsync(TopScript, [Board(bike)], [count, OrderKeyLength]), damage)!;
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
