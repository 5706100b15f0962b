/*
 * Opens the game in a desktop window and runs it until the host returns. Run first validates the
 * options, then creates the world, applies scale and quality, loads a scene, checks for a display
 * and only then starts the host. Usage problems surface as UsageException, while a missing display
 * gives exit code 3. LoadFirstScene is also used by the headless command, so a scene name means
 * the same in both.
 */
using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Desktop;
using Empinada.Engine.Rendering;
using Empinada.Game;
using Empinada.Game.Content.Scenes;
using Empinada.Game.UI;
using Empinada.Showcase;

namespace Empinada.Cli;

/// <summary>"play" (the default): the game in a window.</summary>
internal sealed class PlayCommand : ICommand
{
    public string Name => "play";

    public string Summary => "open the game window (what runs when no command is named)";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--window", "WxH", "the window's size, such as 1280x720; else the size chosen in the options"),
        new("--screenshot", "FILE", "save the last frame as a PNG and close (after 60 frames unless --frames)"),
        new("--frames", "N", "close after N frames"),
        new("--quality", "0-2", "the quality level: 0 highest, 2 lowest"),
        new("--ui-scale", "S", "the interface scale for this run, 0.75 to 2 (1 draws a 1920x1080 window as laid out); else the one in the options"),
        .. GameHost.Options,
    ];

    public int Run(CommandArgs args)
    {
        var (w, h) = ParseWindow(args.Get("--window"));
        // "--frames" without a value reads as 0 here, and the check below then refuses it.
        int? frames = args.Has("--frames") ? args.GetInt("--frames", 0) : null;
        var screenshot = args.Get("--screenshot");
        // Get returns null both for an absent option and for one without a value, so Has is needed
        // to catch a bare "--screenshot".
        if (args.Has("--screenshot") && string.IsNullOrWhiteSpace(screenshot))
            throw new UsageException("--screenshot wants a file name, such as --screenshot out.png.");
        if (frames is <= 0)
            throw new UsageException("--frames wants a whole number above 0.");
        // A screenshot run must end by itself, so it gets a frame limit; an explicit "--frames 10"
        // stays 10.
        if (screenshot != null)
            frames ??= 60;
        int quality = args.GetInt("--quality", 0);
        if (quality is < 0 or > 2)
            throw new UsageException("--quality wants 0 (highest), 1 or 2 (lowest).");
        // Null leaves the choice to the scale in the options, and the range is checked only when
        // the option is present.
        float? uiScale = args.Has("--ui-scale") ? UiScale(args.GetDouble("--ui-scale")) : null;
        // The command line is checked in full (profile, scene) before the display, so a bad one always reads as a usage error.
        using var world = GameHost.CreateWorld(args);
        world.Shared<InterfaceScaleChoice>().Scale = uiScale;
        QualitySettings.Of(world).SetQualityLevel(quality);
        // Quality 0 can be a typed choice or just the default, and this flag records which of the
        // two it was.
        QualitySettings.Of(world).ChosenByHost = args.Has("--quality");
        LoadFirstScene(world, args.Get("--scene"));
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        // Ctrl+C, SIGTERM and closing the window all end the same way: the room is left, the settings saved, the window closed.
        using var stop = new StopSignals();
        // Without --window the window opens at the size the player chose in the options.
        if (args.Get("--window") == null && OptionsMenu.StoredWindowSize(world.Settings) is { } stored)
            (w, h) = stored;
        var host = new DesktopHost(world, new DesktopOptions { Width = w, Height = h, Frames = frames, ScreenshotPath = screenshot, WarmupFrames = 2, Stop = stop.Token });
        int code = host.Run();
        if (args.Has("--stats"))
            Console.WriteLine(FormattableString.Invariant(
                $"frames {host.Stats.Count} frame ms p50/p99: {host.Stats.Percentile(50):F2}/{host.Stats.Percentile(99):F2} draw calls per frame p50/max: {host.DrawCalls.Percentile(50):F0}/{host.DrawCalls.Percentile(100):F0} triangles per frame p50: {host.Triangles.Percentile(50):F0}"));
        // The statistics are printed before this call because it disposes the world.
        GameHost.Close(world);
        return code;
    }

    /// <summary>The named scene, the showcase when asked for or when the game registered no scenes, else scene 0.</summary>
    internal static void LoadFirstScene(World world, string? scene)
    {
        // A world without registered scenes can only show the showcase, so any other name is
        // refused before it is built.
        if (scene == ShowcaseScene.Name || !world.Scenes.All.Any())
        {
            if (scene != null && scene != ShowcaseScene.Name)
                throw new UsageException($"There is no scene named '{scene}'.");
            world.Build(() =>
            {
                ShowcaseScene.Build(world);
                return 0;
            });
            return;
        }
        if (scene == null)
        {
            world.Scenes.LoadNow(world.Scenes.All.First().BuildIndex);
            return;
        }
        // An unknown name makes the lookup throw ArgumentException, which becomes a usage error
        // listing the valid names. The showcase is appended because it is not a registered scene.
        try
        {
            int index = world.Scenes.Get(scene).BuildIndex;
            // Opening the map straight away is local play, as the menu's play button starts it.
            if (index == SceneIndex.Map)
                MenuScene.ChooseLocalPlay(world);
            world.Scenes.LoadNow(index);
        }
        catch (ArgumentException)
        {
            var names = world.Scenes.All.Select(s => s.Name).Append(ShowcaseScene.Name);
            throw new UsageException($"There is no scene named '{scene}'; the scenes are: {string.Join(", ", names)}.");
        }
    }

    /// <summary>
    /// A null value, from "--ui-scale" with nothing after it, fails the pattern and is refused like
    /// a number out of range.
    /// </summary>
    private static float UiScale(double? value) => value is { } s && s >= InterfaceScale.Min && s <= InterfaceScale.Max
        ? (float)s
        : throw new UsageException(FormattableString.Invariant($"--ui-scale wants a scale from {InterfaceScale.Min} to {InterfaceScale.Max}, such as 1.5."));

    internal static (int W, int H) ParseWindow(string? text)
    {
        if (text == null)
            return (1280, 720);
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs and spaces are refused. "1280x720" gives
        // (1280, 720), "1280x720x1" fails on its three parts and "300x240" on its width.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new UsageException($"--window wants a size such as 1280x720 (at least 320x240), not '{text}'.");
    }
}
