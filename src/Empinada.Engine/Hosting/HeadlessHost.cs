using System.Diagnostics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Hosting;

/// <summary>Runs a world without a window, on a fixed clock (every frame exactly 1/target seconds, as fast as it can) or a real one.</summary>
public sealed class HeadlessHost
{
    private readonly World _world;
    private readonly bool _realClock;

    /// <summary>A host for <paramref name="world"/>; <paramref name="realClock"/> paces frames to the target frame rate.</summary>
    public HeadlessHost(World world, bool realClock)
    {
        _world = world;
        _realClock = realClock;
    }

    /// <summary>Frame times in milliseconds of the frames run so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Runs until the world asks to quit, <paramref name="maxFrames"/> frames, <paramref name="maxSeconds"/> of world time, or cancellation.</summary>
    public void Run(int? maxFrames = null, double? maxSeconds = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        double startTime = _world.Time.RealTimeAsDouble;
        while (!cancel.IsCancellationRequested && !_world.App.QuitRequested)
        {
            if (maxFrames is { } f && frames >= f)
                break;
            if (maxSeconds is { } s && _world.Time.RealTimeAsDouble - startTime >= s - 1e-9)
                break;
            double frameLength = 1.0 / Math.Max(1, _world.Time.TargetFrameRate);
            float dt;
            if (_realClock)
            {
                double now = clock.Elapsed.TotalSeconds;
                double wait = last + frameLength - now;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                now = clock.Elapsed.TotalSeconds;
                dt = frames == 0 ? (float)frameLength : (float)(now - last);
                last = now;
            }
            else
            {
                dt = (float)frameLength;
            }
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(dt);
            Stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
        }
    }
}

/// <summary>Collects frame times and reports their median and 99th percentile.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = [];

    /// <summary>How many frames were recorded.</summary>
    public int Count => _ms.Count;

    /// <summary>Records one frame time in milliseconds.</summary>
    public void Add(double ms) => _ms.Add(ms);

    /// <summary>The given percentile (0–100) of the recorded times, nearest rank; 0 without frames.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0)
            return 0;
        var sorted = _ms.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The mean of the recorded times.</summary>
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
}
