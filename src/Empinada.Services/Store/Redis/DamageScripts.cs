using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Scripts that skip what does not parse: each notes the damaged entries it found (and repaired or removed) beside its result,
/// so the node that ran it can log and count them.</summary>
internal static class DamageScripts
{
    private const string Helpers = """
        local damagedEntries = {}
        -- Notes a damaged entry: its key and what was done with it.
        local function damaged(key, what)
          damagedEntries[#damagedEntries + 1] = key
          damagedEntries[#damagedEntries + 1] = what
        end
        local function finite(x) return x ~= nil and x == x and x ~= math.huge and x ~= -math.huge end
        -- A number read from the store, or nil when it is missing or not a finite number.
        local function number(v)
          if type(v) ~= 'string' then return nil end
          local n = tonumber(v)
          if finite(n) then return n end
          return nil
        end
        -- A command's answer, or nil and the error when the key holds another type.
        local function try(...)
          local r = redis.pcall(...)
          if type(r) == 'table' and r.err then return nil, r.err end
          return r
        end

        """;

    /// <summary>The script <paramref name="body"/> (which ends in a return) after the shared <paramref name="helpers"/>; it answers its
    /// result and the damage found.</summary>
    public static string Script(string helpers, string body) =>
        Helpers + helpers + "\nlocal result = (function()\n" + body + "\nend)()\nreturn {result, damagedEntries}\n";

    /// <summary>The script's own result, after telling <paramref name="damage"/> what it found.</summary>
    public static RedisResult Unwrap(RedisResult answer, StoreDamage damage)
    {
        var parts = (RedisResult[])answer!;
        var found = (RedisResult[])parts[1]!;
        for (int i = 0; i + 1 < found.Length; i += 2)
            damage.Report((string)found[i]!, (string)found[i + 1]!);
        return parts[0];
    }
}
