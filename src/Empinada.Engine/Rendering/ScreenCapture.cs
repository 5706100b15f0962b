using Empinada.Engine.Core;

namespace Empinada.Engine.Rendering;

/// <summary>Saves the 3D view as a PNG without the interface (neither the screen's controls nor the labels over the world): a
/// request waits for the next drawn frame, where the host saves the picture after the cameras and before any interface, then
/// reports the full path or what went wrong.</summary>
public sealed class ScreenCapture
{
    private readonly Queue<(string Path, Action<string?, string?> Done)> _pending = new();

    /// <summary>True when the host draws frames and answers requests; a headless world has no picture to save.</summary>
    public bool Available { get; set; }

    /// <summary>Requests waiting for a frame.</summary>
    public int Pending => _pending.Count;

    /// <summary>Asks for the next frame's 3D view at <paramref name="path"/>; <paramref name="done"/> gets the full path, or null and
    /// the reason. Without a drawing host it is answered at once with a reason.</summary>
    public void Request(string path, Action<string?, string?> done)
    {
        if (!Available)
        {
            done(null, "não há janela para fotografar.");
            return;
        }
        _pending.Enqueue((path, done));
    }

    /// <summary>For the host: the next waiting request, if any.</summary>
    public bool TryTake(out string path, out Action<string?, string?> done)
    {
        if (_pending.TryDequeue(out var r))
        {
            (path, done) = r;
            return true;
        }
        path = "";
        done = static (_, _) => { };
        return false;
    }

    /// <summary>The world's capture queue.</summary>
    public static ScreenCapture Of(World world) => world.Shared<ScreenCapture>();
}
