using System.Globalization;
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Desktop;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.Physics;
using Empinada.Game;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;

namespace Empinada.Tools;

/// <summary>"ride": the map with one locally hosted bike, driven by a script through the drive buttons' keys; prints the bike's state every 0.5 s.</summary>
/// <remarks>With --screenshot the ride runs in a window and saves the last frame, for pictures of riding, wheelies and jumps.</remarks>
internal sealed class RideCommand : ICommand
{
    private const int MaxSpawnFrames = 300;

    /// <summary>Far above any bike's top speed; beyond it a launch only tests the physics solver.</summary>
    private const double MaxStartKmh = 400;

    /// <summary>Above everything on the map: where the ray that finds the ground under --at starts.</summary>
    private const float AtProbeHeight = 500f;

    public string Name => "ride";

    public string Summary => "ride the map headless with a script, printing the bike's state; with --screenshot in a window, saving the last frame";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--script", "SCRIPT", RideScript.Usage),
        new("--bike", "N", "the bike to ride, 0 unless set"),
        new("--speed", "KMH", $"start at this speed, up to {MaxStartKmh}"),
        new("--heading", "DEG", "start facing this way: 0 is +Z, 90 is +X"),
        new("--at", "X,Z", "start at this place on the map, on the ground below it"),
        new("--fuel", "PERCENT", "start with this much of the tank"),
        new("--every", "S", "print the bike's state every S seconds, in tenths; 0.5 unless set"),
        new("--layout", "joystick|buttons", "the drive controls' layout, the joystick unless set"),
        new("--trick", "N", "hold this trick of the bike (-1 for none)"),
        CommandOption.Flag("--passenger", "take a passenger along"),
        new("--outfit", "N", "the rider's outfit"),
        new("--seed", "N", "seed the game's random numbers, 1 unless set"),
        new("--screenshot", "FILE", "ride in a window and save the script's last frame as a PNG"),
        new("--orbit", "DEG", "with --screenshot: turn the camera this far around the bike"),
        new("--window", "WxH", "with --screenshot: the window's size, 1280x720 unless set"),
        new("--quality", "0-2", "with --screenshot: the quality level, 0 highest"),
        new("--record-audio", "FILE.wav", "record the headless ride's sound as a WAV"),
    ];

    public int Run(CommandArgs args)
    {
        var script = RideScript.Parse(args.Get("--script"));
        int bike = args.GetInt("--bike", 0);
        var screenshot = args.Get("--screenshot");
        var log = new Logger(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var world = new World(new WorldOptions { Log = log, Seed = args.GetInt("--seed", 1) });
        var bikes = GameContent.Install(world);
        if (bike < 0 || bike >= bikes.Count)
            throw new UsageException($"--bike wants a bike id from 0 to {bikes.Count - 1}: {string.Join(", ", bikes.Select((b, i) => $"{i} {b.Name}"))}.");
        world.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        world.Settings.SetInt(SettingsKeys.IdBike, bike);
        world.Settings.SetInt(MobileController0.LayoutKey, Layout(args.Get("--layout")));
        if (args.Get("--outfit") != null)
            world.Settings.SetInt(SettingsKeys.CurrentClothingIndex, args.GetInt("--outfit", 0));
        // A free port, so a ride never clashes with a game already open on this machine.
        world.Shared<LocalHostOptions>().Port = 0;
        world.Scenes.LoadNow(SceneIndex.Map);
        if (args.GetDouble("--heading") is { } heading)
            FaceSpawnPoints(world, (float)heading);
        if (args.Get("--at") is { } at)
            MoveSpawnPoints(world, GroundAt(world, at));
        var orbit = args.GetDouble("--orbit");
        var driver = world.CreateObject("Ride Script").AddComponent(new RideDriver
        {
            Script = script,
            Orbit = orbit is { } o ? (float)o : null,
            StartSpeedKmh = StartSpeed(args),
            ReportEvery = ReportSpacing(args),
            HoldFinishedJobs = screenshot != null,
            StartFuelPercent = StartFuel(args),
            Trick = TrickChoice(args, bikes[bike]),
            Passenger = args.Has("--passenger"),
        });
        var record = args.Get("--record-audio");
        if (record != null && screenshot != null)
            throw new UsageException("--record-audio records a headless ride; leave out --screenshot.");
        var recorder = record == null ? null : RideRecording.Start(world);
        int code = screenshot == null ? RunHeadless(world, driver, recorder) : RunInWindow(world, args, screenshot, script, driver);
        recorder?.Save(record!);
        return code;
    }

    /// <summary>The drive controls' layout: the joystick (the game's default) or the buttons.</summary>
    private static int Layout(string? name) => name switch
    {
        null or "joystick" => 1,
        "buttons" => 0,
        _ => throw new UsageException($"--layout wants joystick or buttons, not '{name}'."),
    };

    private static double ReportSpacing(CommandArgs args)
    {
        double every = args.GetDouble("--every") ?? 0.5;
        if (every is < 0.1 or > 60 || every * 10 % 1 > 1e-6 && every * 10 % 1 < 1 - 1e-6)
            throw new UsageException($"--every wants seconds from 0.1 to 60 in tenths, not {every.ToString(CultureInfo.InvariantCulture)}.");
        return every;
    }

    /// <summary>Turns every spawn point to <paramref name="heading"/> degrees (0 is +Z, 90 is +X), so the bike starts facing that way wherever it is drawn.</summary>
    private static void FaceSpawnPoints(World world, float heading)
    {
        foreach (var spawn in world.FindAllWithTag(PlayerSpawner.SpawnerTag))
            spawn.Transform.Rotation = Quat.Euler(0f, heading, 0f);
    }

    /// <summary>The ground below the place "X,Z" names, raised by the spawn height; a usage error for a place off the map.</summary>
    private static Vector3 GroundAt(World world, string at)
    {
        var parts = at.Split(',');
        if (parts.Length != 2 || !TryMetres(parts[0], out float x) || !TryMetres(parts[1], out float z))
            throw new UsageException($"--at wants a place as X,Z in metres, like -200,-200, not '{at}'.");
        var net = world.FindComponent<SafetyNet>(includeInactive: true);
        var above = new Vector3(x, AtProbeHeight, z);
        if (net == null || net.IsOut(new Vector3(x, 0f, z)) || !PhysicsWorld.Of(world).Raycast(above, -Vector3.UnitY, out var hit))
            throw new UsageException($"--at wants a place on the map, from -{net?.HalfSize ?? 0:F0} to {net?.HalfSize ?? 0:F0} m on both axes with ground below it, not '{at}'.");
        return hit.Point + Vector3.UnitY * MapScene.SpawnHeight;
    }

    private static bool TryMetres(string text, out float metres) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out metres) && float.IsFinite(metres);

    /// <summary>Puts every spawn point at <paramref name="position"/>, so the bike starts there whichever point is drawn.</summary>
    private static void MoveSpawnPoints(World world, Vector3 position)
    {
        foreach (var spawn in world.FindAllWithTag(PlayerSpawner.SpawnerTag))
            spawn.Transform.Position = position;
    }

    private static float? StartFuel(CommandArgs args)
    {
        if (args.GetDouble("--fuel") is not { } percent)
            return null;
        if (percent is < 0 or > 100)
            throw new UsageException($"--fuel wants a percentage of the tank from 0 to 100, not {percent.ToString(CultureInfo.InvariantCulture)}.");
        return (float)percent;
    }

    private static int? TrickChoice(CommandArgs args, ObjectTemplate bike)
    {
        if (args.Get("--trick") == null)
            return null;
        int trick = args.GetInt("--trick", TricksController.None);
        int count = BikeTrickCount(bike);
        if (trick < TricksController.None || trick >= count)
            throw new UsageException($"--trick wants a trick of the bike from 0 to {count - 1}, or -1 for none, not {trick}.");
        return trick;
    }

    private static int BikeTrickCount(ObjectTemplate bike)
    {
        using var probe = new World(new WorldOptions());
        GameContent.Install(probe);
        var root = probe.Instantiate(probe.Templates.Get(bike.Name), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        return root.GetComponent<TricksController>()?.tricks.Length ?? 0;
    }

    private static float? StartSpeed(CommandArgs args)
    {
        if (args.GetDouble("--speed") is not { } kmh)
            return null;
        if (kmh < 0 || kmh > MaxStartKmh)
            throw new UsageException($"--speed wants km/h from 0 to {MaxStartKmh}, not {kmh.ToString(CultureInfo.InvariantCulture)}.");
        return (float)kmh;
    }

    private static int RunHeadless(World world, RideDriver driver, RideRecording? recorder)
    {
        float dt = 1f / 60f;
        for (int i = 0; i < MaxSpawnFrames && !driver.Started; i++)
            world.Step(dt);
        recorder?.Begin();
        if (!driver.Started)
        {
            Console.Error.WriteLine("The bike did not appear on the map; see the warnings above.");
            return 1;
        }
        while (!driver.Done && !driver.IsDestroyed)
        {
            world.Step(dt);
            recorder?.Advance(dt);
        }
        return driver.Done ? 0 : 1;
    }

    private static int RunInWindow(World world, CommandArgs args, string screenshot, RideScript script, RideDriver driver)
    {
        var (w, h) = PlayCommand.ParseWindow(args.Get("--window"));
        QualitySettings.Of(world).SetQualityLevel(args.GetInt("--quality", 0));
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        // One frame is never more than 1/60 s of game time. The picture is the script's last frame, while its final controls are
        // still held (a brake light still lit); the frame count only bounds a bike that never appears.
        world.Time.MaximumDeltaTime = 1f / 60f;
        int frames = MaxSpawnFrames + (int)Math.Ceiling(script.Duration * 60);
        var host = new DesktopHost(world, new DesktopOptions
        {
            Width = w, Height = h, Frames = frames, ScreenshotPath = screenshot, WarmupFrames = 2, StopWhen = () => driver.AtLastHeldFrame,
        });
        return host.Run();
    }
}
