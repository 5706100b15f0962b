/*
 * Signs players in and checks their tokens against Redis, which receives only hashes of tokens and
 * device keys. Sign-in runs as one Lua script, so choosing the player, enforcing the limit per
 * address and storing the session cannot interleave with another node's sign-in. Authentication is
 * a plain read that also fills a local map of token hashes; the map answers only when the store is
 * unreachable. Sign-in drops a renewed token from that map, and Sweep drops expired ones.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Empinada.Protocol;
using Empinada.Services.Sessions;
using Microsoft.AspNetCore.Http;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Sessions and players in the shared store, by the hashes of their tokens and device keys, as in memory.</summary>
/// <remarks>Keys under the prefix: session:HASH (player and expiry), player:ID (address, device hash, last sign-in),
/// player:ID:sessions (its token hashes, oldest first), device:HASH (its player) and address:A (its players by last sign-in). Each
/// expires on its own. Tokens this node checked lately are remembered, so a room's host keeps its relay check going while the store
/// is unreachable for a moment.</remarks>
internal sealed class RedisSessionStore(IDatabase db, string prefix, TimeProvider clock, TimeSpan lifetime, int maxLivePlayersPerAddress)
    : ISessionStore
{
    /// <summary>
    /// 32 random bytes become 43 base64url characters, which fits within MaxTokenLength.
    /// </summary>
    private const int TokenBytes = 32;
    private const int MaxTokenLength = 64;
    private const int MaxSessionsPerPlayer = 4;
    private const int MaxRemembered = 100_000;
    /// <summary>
    /// Applies to players with a device hash; one without can only return by renewing a token, so
    /// its record lasts just the session lifetime.
    /// </summary>
    private static readonly TimeSpan PlayerRetention = TimeSpan.FromDays(30);

    /// <summary>
    /// Picks the player in order: the unexpired session being renewed, then the device key, then a
    /// new id. Only a new player can be answered 'full': with maxLive 3, three players of that
    /// address whose last sign-in is within the session lifetime block a fourth, while known
    /// players pass. A returning player keeps the address and device hash stored at creation, so it
    /// counts towards that first address wherever it signs in from. Each sign-in appends its token
    /// hash; with four listed, a fifth pops the oldest and deletes its session.
    /// </summary>
    private const string SignInScript = """
        local P, token, renew, device, addr = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5]
        local now, life, keep, maxLive, newId, maxSessions = tonumber(ARGV[6]), tonumber(ARGV[7]), tonumber(ARGV[8]), tonumber(ARGV[9]), ARGV[10], tonumber(ARGV[11])
        local player = false
        if renew ~= '' then
          local s = redis.call('HMGET', P .. 'session:' .. renew, 'p', 'e')
          if s[1] and tonumber(s[2]) > now then
            if redis.call('EXISTS', P .. 'player:' .. s[1]) == 1 then player = s[1] end
            redis.call('DEL', P .. 'session:' .. renew)
          end
        end
        if not player and device ~= '' then
          local id = redis.call('GET', P .. 'device:' .. device)
          if id and redis.call('EXISTS', P .. 'player:' .. id) == 1 then player = id end
        end
        if not player then
          local akey = P .. 'address:' .. addr
          redis.call('ZREMRANGEBYSCORE', akey, '-inf', now - life)
          if redis.call('ZCARD', akey) >= maxLive then return {'full'} end
          player = newId
          redis.call('HSET', P .. 'player:' .. player, 'a', addr, 'd', device)
          if device ~= '' then redis.call('SET', P .. 'device:' .. device, player, 'PX', keep) end
        end
        local pkey = P .. 'player:' .. player
        local h = redis.call('HMGET', pkey, 'a', 'd')
        redis.call('HSET', pkey, 'l', now)
        if h[2] and h[2] ~= '' then
          redis.call('PEXPIRE', pkey, keep)
          redis.call('PEXPIRE', P .. 'device:' .. h[2], keep)
        else
          redis.call('PEXPIRE', pkey, life)
        end
        redis.call('ZADD', P .. 'address:' .. h[1], now, player)
        redis.call('PEXPIRE', P .. 'address:' .. h[1], life)
        local expires = now + life
        redis.call('HSET', P .. 'session:' .. token, 'p', player, 'e', expires)
        redis.call('PEXPIRE', P .. 'session:' .. token, life)
        local skey = pkey .. ':sessions'
        redis.call('RPUSH', skey, token)
        while redis.call('LLEN', skey) > maxSessions do redis.call('DEL', P .. 'session:' .. redis.call('LPOP', skey)) end
        redis.call('PEXPIRE', skey, life)
        return {'ok', player, expires}
        """;

    /// <summary>
    /// Keyed by token hash, with the expiry the store gave, so an outage cannot stretch a session
    /// beyond its end.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresMs)> _checked = new(StringComparer.Ordinal);

    public async Task<SignInSession> SignInAsync(SignInPlan plan)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
        // A missing, empty or overlong renewal token counts as none, so the sign-in goes on by
        // device key or as a new player instead of failing.
        var renew = plan.RenewToken is { Length: > 0 and <= MaxTokenLength } r ? SessionStore.Hash(r) : "";
        var device = plan.DeviceKey == null ? "" : SessionStore.Hash(plan.DeviceKey);
        // The script reads these by position as ARGV[1] to ARGV[11], so the order here and there
        // must change together. The random hex id is used only if a player is created.
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(SignInScript, values:
        [
            prefix, SessionStore.Hash(token), renew, device, plan.Address, clock.GetUtcNow().ToUnixTimeMilliseconds(),
            (long)lifetime.TotalMilliseconds, (long)PlayerRetention.TotalMilliseconds, maxLivePlayersPerAddress,
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), MaxSessionsPerPlayer,
        ]))!;
        // This reply has a single element, so it must be ruled out before the player and expiry
        // are read below.
        if ((string)result[0]! == "full")
            throw new ServiceError(StatusCodes.Status429TooManyRequests,
                $"too many players are signed in from this address (at most {maxLivePlayersPerAddress}); players who signed in before still can");
        // The script has ended the renewed session, so this node must not accept its token during
        // an outage.
        if (renew != "")
            _checked.TryRemove(renew, out _);
        return new SignInSession { PlayerId = (string)result[1]!, Token = token, ExpiresAt = DateTimeOffset.FromUnixTimeMilliseconds((long)result[2]) };
    }

    public async Task<string?> AuthenticateAsync(string token)
    {
        if (token.Length == 0 || token.Length > MaxTokenLength)
            return null;
        var hash = SessionStore.Hash(token);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        HashEntry[] session;
        // The fallback needs both an unreachable store and an unexpired token checked here before;
        // otherwise the exception goes on to the caller, so an outage is not mistaken for a bad
        // token.
        try
        {
            session = await db.HashGetAllAsync(prefix + "session:" + hash);
        }
        catch (Exception e) when (StoreFailure.IsUnreachable(e) && _checked.TryGetValue(hash, out var known) && known.ExpiresMs > now)
        {
            return known.PlayerId;
        }
        var player = session.FirstOrDefault(e => e.Name == "p").Value;
        var expires = session.FirstOrDefault(e => e.Name == "e").Value;
        // An unknown token reads as an empty hash and leaves player null. A session is over at the
        // very millisecond of its expiry, matching the script's strict comparison.
        if (player.IsNull || !expires.TryParse(out long expiresMs) || expiresMs <= now)
        {
            _checked.TryRemove(hash, out _);
            return null;
        }
        // When the map is full the token is still accepted; it just gains no new entry to fall
        // back on until Sweep or a removal makes room.
        if (_checked.Count < MaxRemembered)
            _checked[hash] = ((string)player!, expiresMs);
        return player;
    }

    /// <summary>The store expires sessions itself; this node forgets the tokens it remembered once they are over.</summary>
    public void Sweep()
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (hash, known) in _checked)
        {
            // A ConcurrentDictionary allows removal while it is being enumerated, so no copy is
            // needed.
            if (known.ExpiresMs <= now)
                _checked.TryRemove(hash, out _);
        }
    }
}
