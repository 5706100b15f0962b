/*
 * Ranks wheelies by keeping each player's best per bike. That best sits both in _best, for lookup
 * by player, and in its bike's list, kept sorted by Order so that TopAsync takes from the front.
 * SubmitAsync changes both under one lock, together with the player's last submission.
 */
using Empinada.Protocol;

namespace Empinada.Services.Records;

/// <summary>The wheelie records in this process's memory: gone when the services stop.</summary>
internal sealed class MemoryRecordStore : IRecordStore
{
    private readonly Dictionary<(string Player, int Bike), WheelieRecord> _best = [];
    private readonly Dictionary<int, List<WheelieRecord>> _byBike = [];
    private readonly Dictionary<string, (DateTimeOffset At, string Claim)> _lastSubmission = [];
    private readonly Lock _lock = new();

    public Task<WheelieSubmissionResult> SubmitAsync(WheelieRecord record, WheelieRules rules, string claim)
    {
        lock (_lock)
        {
            bool known = _lastSubmission.TryGetValue(record.PlayerId, out var last);
            // The last claim submitted again skips the rules, which could otherwise refuse it as
            // too close to itself.
            if (!known || last.Claim != claim)
                rules.CheckAgainst(record, known ? last.At : null);
            // Set for slower wheelies too, but not for refused ones, since CheckAgainst throws
            // first.
            _lastSubmission[record.PlayerId] = (record.At, claim);
            var key = (record.PlayerId, record.Bike);
            bool better = !_best.TryGetValue(key, out var old) || Order.Compare(record, old) < 0;
            var list = Bike(record.Bike);
            if (better)
            {
                if (old != null)
                    list.Remove(old);
                // A record not found gives the complement of its place: with 12, 9 and 5 s listed,
                // 10 s gives ~1 and goes in at index 1.
                int at = list.BinarySearch(record, Order);
                list.Insert(at < 0 ? ~at : at, record);
                _best[key] = record;
            }
            var best = _best[key];
            int rank = list.IndexOf(best);
            return Task.FromResult(new WheelieSubmissionResult
            {
                PersonalBest = better,
                Rank = rank < WheelieLimits.TopListLength ? rank + 1 : null,
                Best = best,
            });
        }
    }

    public Task<WheelieTopList> TopAsync(int bike, int count)
    {
        lock (_lock)
            return Task.FromResult(new WheelieTopList { Bike = bike, Records = [.. Bike(bike).Take(count)] });
    }

    private List<WheelieRecord> Bike(int bike)
    {
        if (!_byBike.TryGetValue(bike, out var list))
            _byBike[bike] = list = [];
        return list;
    }

    /// <summary>Longest time first, then longest distance, then the one taken first.</summary>
    private static readonly Comparer<WheelieRecord> Order = Comparer<WheelieRecord>.Create((a, b) =>
    {
        // The swapped operands put the longer first: 12 s against 10 s compares negative.
        int c = b.Seconds.CompareTo(a.Seconds);
        if (c == 0)
            c = b.Metres.CompareTo(a.Metres);
        if (c == 0)
            c = a.At.CompareTo(b.At);
        return c != 0 ? c : string.CompareOrdinal(a.PlayerId, b.PlayerId);
    });
}
