namespace Empinada.Engine.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Empinada";

    /// <summary>The window's icon, a PNG; by default the one installed beside the program. A missing file leaves the system's icon.</summary>
    public string? IconPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "empinada.png");

    /// <summary>Frames per second to aim for; 0 runs as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Checked after each frame is drawn: true makes that frame the last one (and the screenshot's) before <see cref="Frames"/>.</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Save the last frame's picture to this file (PNG).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames before this count are left out of the frame statistics.</summary>
    public int WarmupFrames { get; init; }

    /// <summary>A stop asked from outside the window (a signal); handled exactly as closing the window.</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>Called after every frame's world step, for tools that play the game through its own controls.</summary>
    public Action? AfterStep { get; init; }

    /// <summary>Asks for a window that is not resizable and has no audio (benchmarks).</summary>
    public bool Benchmark { get; init; }
}
