/*
 * Limits requests with one token bucket per caller and action, kept in memory. TryTake finds or
 * creates the bucket, which refills by the time passed and then gives up one token or refuses.
 * Sweep drops the full buckets. Each bucket guards its own state with a lock, so callers do not
 * wait for each other.
 */
using System.Collections.Concurrent;
using Empinada.Services.Store;

namespace Empinada.Services.Limits;

/// <summary>Token buckets per (caller, request kind), refilled by the injected clock.</summary>
internal sealed class RateLimiter(RateLimits limits, TimeProvider clock) : IRateLimitStore
{
    private readonly ConcurrentDictionary<(string Caller, RateAction Action), Bucket> _buckets = new();

    public Task<bool> TryTakeAsync(string caller, RateAction action) => Task.FromResult(TryTake(caller, action));

    /// <summary>Takes one request's allowance; false when the caller must wait.</summary>
    public bool TryTake(string caller, RateAction action)
    {
        if (!limits.Enabled)
            return true;
        var limit = limits.For(action);
        // A new bucket starts full, so a first burst passes at once.
        var bucket = _buckets.GetOrAdd((caller, action), _ => new Bucket(limit.Burst, clock.GetUtcNow()));
        return bucket.TryTake(limit, clock.GetUtcNow());
    }

    /// <summary>Forgets buckets that have filled up again, so idle callers cost nothing.</summary>
    public void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (key, bucket) in _buckets)
        {
            // A full bucket behaves like a new one, so forgetting it changes no answer. The
            // dictionary allows removal while it is being enumerated.
            if (bucket.IsFull(limits.For(key.Action), now))
                _buckets.TryRemove(key, out _);
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset at)
    {
        private readonly Lock _lock = new();
        private double _tokens = tokens;
        private DateTimeOffset _at = at;

        public bool TryTake(RateLimit limit, DateTimeOffset now)
        {
            lock (_lock)
            {
                Refill(limit, now);
                if (_tokens < 1)
                    return false;
                _tokens -= 1;
                return true;
            }
        }

        public bool IsFull(RateLimit limit, DateTimeOffset now)
        {
            lock (_lock)
            {
                Refill(limit, now);
                return _tokens >= limit.Burst;
            }
        }

        private void Refill(RateLimit limit, DateTimeOffset now)
        {
            // If the clock stands still or steps back, nothing is added and the later time is
            // kept.
            if (now <= _at)
                return;
            // Fractions are kept: with Burst 5 and Per 1 s, an empty bucket holds 2.5 tokens after
            // 2.5 s, enough for two requests.
            _tokens = Math.Min(limit.Burst, _tokens + (now - _at) / limit.Per);
            _at = now;
        }
    }
}
