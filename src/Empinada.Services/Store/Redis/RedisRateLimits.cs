using Empinada.Services.Limits;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Token buckets in the shared store, so a caller spreading its calls over instances gets no more than one allowance.</summary>
/// <remarks>Each bucket (rate:KIND:CALLER) expires once it would be full again. While the store is unreachable this node limits on
/// its own, so an outage opens no gap.</remarks>
internal sealed class RedisRateLimits(IDatabase db, string prefix, RateLimits limits, TimeProvider clock) : IRateLimitStore
{
    private const string TakeScript = """
        local k, burst, per, now = ARGV[1], tonumber(ARGV[2]), tonumber(ARGV[3]), tonumber(ARGV[4])
        local b = redis.call('HMGET', k, 't', 'at')
        local tokens, at = burst, now
        if b[1] then
          tokens, at = tonumber(b[1]), tonumber(b[2])
          if now > at then
            tokens = math.min(burst, tokens + (now - at) / per)
            at = now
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
        """;

    private readonly RateLimiter _local = new(limits, clock);

    public async Task<bool> TryTakeAsync(string caller, RateAction action)
    {
        if (!limits.Enabled)
            return true;
        var limit = limits.For(action);
        try
        {
            var taken = await db.ScriptEvaluateAsync(TakeScript, values:
            [
                $"{prefix}rate:{action}:{caller}", limit.Burst, limit.Per.TotalMilliseconds, clock.GetUtcNow().ToUnixTimeMilliseconds(),
            ]);
            return (int)taken == 1;
        }
        catch (Exception e) when (StoreFailure.IsUnreachable(e))
        {
            return _local.TryTake(caller, action);
        }
    }

    public void Sweep() => _local.Sweep();
}
