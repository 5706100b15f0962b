namespace Empinada.Engine.Core;

/// <summary>The size in pixels of the window or screen the world draws to; set by the host.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>True once a host draws the world to a window; headless worlds (tools, bots, tests) stay false.</summary>
    public bool IsDrawn { get; set; }

    /// <summary>True while the window fills the screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A window size asked for by the game (the options), taken and applied by the host at its next frame.</summary>
    public (int Width, int Height)? RequestedSize { get; set; }

    /// <summary>A full-screen state asked for by the game, taken and applied by the host at its next frame.</summary>
    public bool? RequestedFullScreen { get; set; }

    /// <summary>Asks the host for a window of this size in pixels (at least 640×360).</summary>
    public void RequestWindowSize(int width, int height) => RequestedSize = (Math.Max(640, width), Math.Max(360, height));

    /// <summary>Sets the size; sizes below 1 become 1.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
