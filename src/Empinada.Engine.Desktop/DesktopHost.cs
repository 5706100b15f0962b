using System.Diagnostics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Hosting;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Runs a world in a native window: input from the window, the world step, drawing, sound, F11 for full screen.</summary>
public sealed class DesktopHost
{
    private const int WindowIconSize = 64;

    private readonly World _world;
    private readonly DesktopOptions _options;

    /// <summary>A host for <paramref name="world"/>.</summary>
    public DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>Frame times in milliseconds (whole frame, from one picture to the next).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawnMeshes { get; private set; }

    /// <summary>The scene's draw calls in each measured frame (shadow pass included; the interface's batches are not counted).</summary>
    public FrameStats DrawCalls { get; } = new();

    /// <summary>Triangles drawn in each measured frame, shadow pass included.</summary>
    public FrameStats Triangles { get; } = new();

    /// <summary>Bytes the main thread allocated in each measured frame, stepping and drawing.</summary>
    public FrameStats AllocatedBytes { get; } = new();

    /// <summary>Opens the window and runs until it closes, the game quits or <see cref="DesktopOptions.Stop"/> fires (all three end the
    /// same way: the world is asked to quit); returns the exit code. Without a display it fails before touching the window.</summary>
    public int Run()
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Fail(reason);
            return 3;
        }
        var quality = QualitySettings.Of(_world).Current;
        // Without this the window library stops the loop while the window is minimised, and a hosted room with it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Multisampling is asked for whatever the level, so the options can switch anti-aliasing on and off in the running window;
        // a benchmark asks only for what its level draws.
        if (quality.AntiAliasing || !_options.Benchmark)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_options.Benchmark ? flags & ~ConfigFlags.ResizableWindow : flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Fail("The window could not be opened (the game needs OpenGL 3.3).");
            return 4;
        }
        try
        {
            return Loop();
        }
        catch (GraphicsUnavailableException e)
        {
            Fail(e.Message);
            return 4;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        SetIcon();
        Raylib.SetTargetFPS(_options.TargetFps);
        _world.Time.TargetFrameRate = _options.TargetFps > 0 ? _options.TargetFps : 60;
        _world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world.Screen.IsDrawn = true;
        _world.Input.Source = new RaylibInput(_world.Log);
        BodyInterpolation.Enable(_world);
        ScreenCapture.Of(_world).Available = true;
        StartAudio();
        var font = FontLibrary.Load(_world.Log);
        using var scene = new SceneRenderer(_world);
        using var ui = new UiRenderer(_world, scene, font);
        // The drawing callbacks made once: a method group passed each frame would be a new delegate each frame.
        Action<Camera> drawWorldCanvases = ui.DrawWorldCanvases, drawLabels = ui.DrawLabels;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        int code = 0;
        // Only changes of focus are passed on: a virtual display without a window manager never focuses the window at all.
        bool focused = !Raylib.IsWindowMinimized();
        while (true)
        {
            // Closing the window and a stop signal are more ways of asking to quit, so every way out runs the same shutdown.
            if (Raylib.WindowShouldClose() || _options.Stop.IsCancellationRequested)
                _world.App.Quit();
            if (_world.App.QuitRequested)
                break;
            _world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            double now = clock.Elapsed.TotalSeconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            float dt = frame == 0 ? 1f / _world.Time.TargetFrameRate : (float)(now - last);
            last = now;
            // Only a minimised window counts as the app being in the background; clicking another window keeps the room.
            if (!Raylib.IsWindowMinimized() != focused)
            {
                focused = !focused;
                _world.SetFocus(focused);
            }
            _world.Step(dt);
            // Read from the world's input, which keeps a tap shorter than a frame.
            if (_world.Input.GetKeyDown(Input.Key.F11))
                _world.Screen.RequestedFullScreen = !_world.Screen.FullScreen;
            ApplyWindowRequests();
            _options.AfterStep?.Invoke();
            if (Raylib.IsWindowMinimized() && _options.Frames == null)
            {
                // Nothing can be seen: the world keeps its pace and its room, and drawing waits for the window to come back.
                Raylib.PollInputEvents();
                double left = 1.0 / _world.Time.TargetFrameRate - (clock.Elapsed.TotalSeconds - now);
                if (left > 0)
                    Raylib.WaitTime(left);
                continue;
            }
            Raylib.BeginDrawing();
            ui.PrepareWorldCanvases();
            // A photo is the 3D view alone: the labels over it go on only once it is saved, and the screen's interface after them.
            bool capturing = ScreenCapture.Of(_world).Pending > 0;
            scene.DrawCameras(drawWorldCanvases, capturing ? null : drawLabels);
            if (capturing)
            {
                SaveCaptures();
                scene.DrawOverlays(drawLabels);
            }
            ui.DrawScreen();
            LastDrawnMeshes = scene.DrawnMeshes;
            frame++;
            bool lastFrame = (_options.Frames is { } n && frame >= n) || _options.StopWhen?.Invoke() == true;
            if (lastFrame && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath))
                code = 5;
            Raylib.EndDrawing();
            if (frame > _options.WarmupFrames)
            {
                Stats.Add((clock.Elapsed.TotalSeconds - now) * 1000.0);
                DrawCalls.Add(scene.DrawCalls);
                AllocatedBytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                Triangles.Add(scene.Triangles);
            }
            if (lastFrame)
                break;
        }
        AudioSystem.For(_world).Backend = new SilentAudioBackend();
        return code;
    }

    /// <summary>Full screen and window size as the game asked for them (F11, the options); a window that fills the screen keeps
    /// a new size for when it leaves full screen.</summary>
    private void ApplyWindowRequests()
    {
        var screen = _world.Screen;
        if (screen.RequestedFullScreen is { } full)
        {
            screen.RequestedFullScreen = null;
            if (full != screen.FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
                screen.FullScreen = full;
            }
        }
        if (screen.RequestedSize is { } size && !screen.FullScreen)
        {
            screen.RequestedSize = null;
            Raylib.SetWindowSize(size.Width, size.Height);
            _world.Log.Info($"Window size {size.Width}x{size.Height}");
        }
    }

    /// <summary>Answers the game's photo requests with the 3D view just drawn, before the interface goes over it.</summary>
    private void SaveCaptures()
    {
        var capture = ScreenCapture.Of(_world);
        while (capture.TryTake(out var path, out var done))
        {
            // The reason goes to a player: said in Portuguese, with the system's own words in the log.
            if (!PrepareFile(path, out var full, out var error))
            {
                _world.Log.Error($"The photo could not be saved to {path}: {error}");
                done(null, "a pasta da foto não pode ser usada.");
                continue;
            }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
                _world.Log.Error($"The photo could not be written to {full}.");
            done(ok ? full : null, ok ? null : "o arquivo não pôde ser escrito.");
        }
    }

    private void SetIcon()
    {
        var path = _options.IconPath;
        if (path == null || !File.Exists(path))
            return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            _world.Log.Warning($"The window icon {path} could not be read; the window keeps the system's icon.");
            return;
        }
        // X11 drops an icon as large as the desktop entry's (256 pixels is more than one request carries), and title bars and
        // task bars show a small one anyway.
        if (image.Width > WindowIconSize || image.Height > WindowIconSize)
            Raylib.ImageResize(ref image, WindowIconSize, WindowIconSize);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        _world.Log.Info($"Window icon set from {path}");
    }

    private void StartAudio()
    {
        var audio = AudioSystem.For(_world);
        if (_options.Benchmark)
            return;
        Raylib.InitAudioDevice();
        audio.Backend = Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : new SilentAudioBackend(_world.Log, "the sound device did not open");
    }

    /// <summary>Saves the frame being drawn; false (and an error on the console) when it could not be written.</summary>
    private bool SaveScreenshot(string path)
    {
        if (!PrepareFile(path, out var full, out var error))
        {
            Fail($"The screenshot could not be saved to {path}: {error}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Fail($"The screenshot could not be saved to {full} (use a .png name in a writable folder).");
            return false;
        }
        _world.Log.Info($"Screenshot saved to {full}");
        return true;
    }

    /// <summary>The full path of a picture to write, its folder made; false with the reason when the path is unusable.</summary>
    private static bool PrepareFile(string path, out string full, out string error)
    {
        full = "";
        error = "";
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private void Fail(string message)
    {
        Console.Error.WriteLine(message);
        _world.Log.Error(message);
    }
}
