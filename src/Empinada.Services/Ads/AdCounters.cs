/*
 * Tallies ad traffic per unit in memory, so the figures start at zero with each instance. The
 * constructor makes one Counts per configured unit; Requested and Record look it up and add to it
 * atomically. Snapshot copies the totals into the stats body, sorted by unit id.
 */
using Empinada.Protocol.Ads;

namespace Empinada.Services.Ads;

/// <summary>What the ad network counts per unit: requests, fills, impressions, clicks and paid events. Nothing about who saw them.</summary>
internal sealed class AdCounters
{
    /// <summary>
    /// Filled in the constructor and never added to afterwards, so concurrent lookups need no lock;
    /// indexing an unconfigured unit throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, Counts> _units;

    public AdCounters(AdsOptions options) =>
        _units = options.Units.ToDictionary(u => u.Key, u => new Counts(u.Value.Format));

    public void Requested(string unit, bool filled)
    {
        var c = _units[unit];
        Interlocked.Increment(ref c.Requests);
        if (filled)
            Interlocked.Increment(ref c.Fills);
    }

    public void Record(string unit, AdEventKind kind, long valueMicros)
    {
        var c = _units[unit];
        switch (kind)
        {
            case AdEventKind.Impression:
                Interlocked.Increment(ref c.Impressions);
                break;
            case AdEventKind.Click:
                Interlocked.Increment(ref c.Clicks);
                break;
            case AdEventKind.Paid:
                Interlocked.Increment(ref c.PaidEvents);
                Interlocked.Add(ref c.PaidMicros, valueMicros);
                break;
        }
    }

    /// <summary>
    /// Totals are read one after another, so a snapshot taken under load can mix slightly different
    /// moments.
    /// </summary>
    public AdStatsBody Snapshot() => new()
    {
        Units = [.. _units.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => new AdUnitStatsBody
        {
            UnitId = u.Key,
            Format = u.Value.Format,
            Requests = Interlocked.Read(ref u.Value.Requests),
            Fills = Interlocked.Read(ref u.Value.Fills),
            Impressions = Interlocked.Read(ref u.Value.Impressions),
            Clicks = Interlocked.Read(ref u.Value.Clicks),
            PaidEvents = Interlocked.Read(ref u.Value.PaidEvents),
            PaidMicros = Interlocked.Read(ref u.Value.PaidMicros),
        })],
    };

    /// <summary>
    /// Fields rather than properties, because Interlocked needs a ref to them.
    /// </summary>
    private sealed class Counts(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public long Requests;
        public long Fills;
        public long Impressions;
        public long Clicks;
        public long PaidEvents;
        public long PaidMicros;
    }
}
