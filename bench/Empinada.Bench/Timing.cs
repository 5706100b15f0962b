using System.Diagnostics;
using Empinada.Engine.Hosting;

namespace Empinada.Bench;

/// <summary>Times repeated runs of one step after a warm-up, for the scenario benchmarks.</summary>
internal static class Timing
{
    /// <summary>Runs <paramref name="step"/> <paramref name="warmUp"/> times untimed, then <paramref name="count"/> times timed;
    /// <paramref name="untimed"/> runs after every step, outside the timing.</summary>
    public static FrameStats Measure(int count, Action step, int warmUp = 300, Action? untimed = null)
    {
        for (int i = 0; i < warmUp; i++)
        {
            step();
            untimed?.Invoke();
        }
        var stats = new FrameStats();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            untimed?.Invoke();
        }
        return stats;
    }

    /// <summary>The usual second line: mean and 99th percentile.</summary>
    public static string Summary(FrameStats stats, string unit) =>
        $"  mean {stats.Mean:F4}  p99 {stats.Percentile(99):F4}  over {stats.Count} {unit}";
}
