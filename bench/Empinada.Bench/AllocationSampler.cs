using System.Diagnostics.Tracing;

namespace Empinada.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type while switched on, to show where per-step garbage comes from.</summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;
    private readonly Dictionary<string, int> _samples = [];

    /// <summary>Whether samples are counted now.</summary>
    public volatile bool On;

    /// <summary>The types sampled most, with their sample counts.</summary>
    public IEnumerable<(string Type, int Samples)> Top(int count)
    {
        lock (_samples)
            return [.. _samples.OrderByDescending(kv => kv.Value).Take(count).Select(kv => (kv.Key, kv.Value))];
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null || e.Payload == null)
            return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_samples)
            _samples[type] = _samples.GetValueOrDefault(type) + 1;
    }
}
