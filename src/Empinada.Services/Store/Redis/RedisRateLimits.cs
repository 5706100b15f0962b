using Empinada.Services.Limits;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Token buckets in the shared store, so a caller spreading its calls over instances gets no more than one allowance.</summary>
/// <remarks>Each bucket (rate:KIND:CALLER) expires once it would be full again. While the store is unreachable this node limits on
/// its own, so an outage opens no gap.</remarks>
internal sealed class RedisRateLimits(IDatabase db, string prefix, RateLimits limits, TimeProvider clock, StoreDamage damage) : IRateLimitStore
{
    // A bucket that does not read starts full again: the caller loses nothing to the damage, and gains at most one burst.
    private static readonly string TakeScript = DamageScripts.Script("", """
        local k, burst, per, now = ARGV[1], tonumber(ARGV[2]), tonumber(ARGV[3]), tonumber(ARGV[4])
        local b, err = try('HMGET', k, 't', 'at')
        local tokens, at = burst, now
        if not b then
          redis.call('DEL', k)
          damaged(k, 'started full again (' .. err .. ')')
        elseif b[1] or b[2] then
          local t, a = number(b[1]), number(b[2])
          if t and a and t >= 0 and a <= now + 60000 then
            tokens, at = math.min(t, burst), a
            if now > at then
              tokens = math.min(burst, tokens + (now - at) / per)
              at = now
            end
          else
            damaged(k, 'started full again')
          end
        end
        local taken = 0
        if tokens >= 1 then
          tokens = tokens - 1
          taken = 1
        end
        redis.call('HSET', k, 't', tokens, 'at', at)
        redis.call('PEXPIRE', k, math.ceil((burst - tokens) * per) + 1000)
        return taken
        """);

    private readonly RateLimiter _local = new(limits, clock);

    public async Task<bool> TryTakeAsync(string caller, RateAction action)
    {
        if (!limits.Enabled)
            return true;
        var limit = limits.For(action);
        try
        {
            var taken = DamageScripts.Unwrap(await db.ScriptEvaluateAsync(TakeScript, values:
            [
                $"{prefix}rate:{action}:{caller}", limit.Burst, limit.Per.TotalMilliseconds, clock.GetUtcNow().ToUnixTimeMilliseconds(),
            ]), damage);
            return (int)taken == 1;
        }
        catch (Exception e) when (StoreFailure.IsUnreachable(e))
        {
            return _local.TryTake(caller, action);
        }
    }

    public void Sweep() => _local.Sweep();
}
