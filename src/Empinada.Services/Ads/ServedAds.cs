using System.Security.Cryptography;
using Empinada.Protocol.Ads;

namespace Empinada.Services.Ads;

/// <summary>What a served ad's event report can come to.</summary>
internal enum AdReportOutcome
{
    /// <summary>Counted: the first report of this kind for an ad served to this player.</summary>
    Counted,
    /// <summary>No ad of this id and unit was served to this player, or it expired.</summary>
    Unknown,
    /// <summary>This kind was reported for the ad already.</summary>
    AlreadyReported,
}

/// <summary>The ads served lately, each under a one-time id, with the player it went to and the events reported so far, so the counts
/// hold only what was served and each event once.</summary>
/// <remarks>An app-open ad may wait hours before it is shown, so ads are held that long; a player's oldest give way to its newest past
/// a cap, and the whole past another, so callers cannot grow the table without bound.</remarks>
internal sealed class ServedAds(TimeProvider clock, TimeSpan lifetime, int perPlayer, int total)
{
    private readonly Dictionary<string, Served> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<string>> _byPlayer = new(StringComparer.Ordinal);
    private readonly Queue<string> _byTime = new();
    private readonly Lock _lock = new();

    /// <summary>Ads held, for tests and figures.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _byId.Count;
        }
    }

    /// <summary>Holds a new ad of <paramref name="unitId"/> served to <paramref name="playerId"/> and returns its one-time id.</summary>
    public string Serve(string playerId, string unitId)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            Expire(now);
            _byId[id] = new Served(playerId, unitId, now);
            _byTime.Enqueue(id);
            if (!_byPlayer.TryGetValue(playerId, out var mine))
                _byPlayer[playerId] = mine = new Queue<string>();
            mine.Enqueue(id);
            while (mine.Count > perPlayer)
                _byId.Remove(mine.Dequeue());
            while (_byId.Count > total && _byTime.TryDequeue(out var oldest))
                Forget(oldest);
        }
        return id;
    }

    /// <summary>Takes one report of <paramref name="kind"/> by <paramref name="playerId"/> for the ad <paramref name="id"/> of
    /// <paramref name="unitId"/>.</summary>
    public AdReportOutcome Report(string playerId, string id, string unitId, AdEventKind kind)
    {
        lock (_lock)
        {
            Expire(clock.GetUtcNow());
            if (!_byId.TryGetValue(id, out var served) || served.PlayerId != playerId || served.UnitId != unitId)
                return AdReportOutcome.Unknown;
            var bit = 1 << (int)kind;
            if ((served.Reported & bit) != 0)
                return AdReportOutcome.AlreadyReported;
            served.Reported |= bit;
            return AdReportOutcome.Counted;
        }
    }

    private void Expire(DateTimeOffset now)
    {
        while (_byTime.TryPeek(out var oldest) && (!_byId.TryGetValue(oldest, out var served) || now - served.At >= lifetime))
        {
            _byTime.Dequeue();
            Forget(oldest);
        }
    }

    // Ids leave the queues in serving order, so an id leaving is the oldest its player still has.
    private void Forget(string id)
    {
        if (!_byId.Remove(id, out var served))
            return;
        if (_byPlayer.TryGetValue(served.PlayerId, out var mine))
        {
            if (mine.TryPeek(out var first) && first == id)
                mine.Dequeue();
            if (mine.Count == 0)
                _byPlayer.Remove(served.PlayerId);
        }
    }

    private sealed class Served(string playerId, string unitId, DateTimeOffset at)
    {
        public string PlayerId { get; } = playerId;

        public string UnitId { get; } = unitId;

        public DateTimeOffset At { get; } = at;

        public int Reported { get; set; }
    }
}
