using System.Diagnostics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Desktop;
using Empinada.Game;
using Empinada.Game.Multiplayer;

namespace Empinada.Tools;

/// <summary>"bot": a headless player of the real game against the given online services, for end-to-end tests and load.</summary>
/// <remarks>It keeps its settings in memory, so it never touches a player's settings and any number of bots can run side by side;
/// with --profile it keeps its device key in that profile, so it comes back as the same player.</remarks>
internal sealed class BotCommand : ICommand
{
    public string Name => "bot";

    public string Summary =>
        "a headless player of the real game, on the given services or on those it finds or starts as the game does; prints one event a " +
        "line (services, listed, room, spawned, player joined, player left, chat, ride done, leaving, menu, menu error, join refused, no room)";

    public IReadOnlyList<CommandOption> Options => BotOptions.Declared;

    public int Run(CommandArgs args)
    {
        var options = BotOptions.Parse(args);
        var log = new Logger(new StandardErrorLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning });
        using var world = new World(new WorldOptions { Log = log, Settings = SettingsStore.InMemory(log) });
        InProcessServices.Install(world, args, log);
        var setup = world.Shared<OnlineServicesSetup>();
        setup.Address = options.Services ?? setup.Address;
        if (options.ProfileFolder != null)
            setup.DeviceKey = DeviceKey.LoadOrCreate(options.ProfileFolder, log);
        if (options.Version != null)
            world.App.VersionText = options.Version;
        var bikes = GameContent.Install(world);
        if (options.Bike < 0 || options.Bike >= bikes.Count)
            throw new UsageException($"--bike wants a bike id from 0 to {bikes.Count - 1}.");
        world.Settings.SetInt(SettingsKeys.IdBike, options.Bike);
        RideInput? ride = null;
        if (options.Ride != null)
        {
            ride = new RideInput(world, options.Ride, world.Input.Source);
            world.Input.Source = ride;
        }
        var player = new BotPlayer(world, options, new BotEvents(Console.Out), ride);
        world.Scenes.LoadNow(SceneIndex.Startup);

        using var stop = new StopSignals();
        return options.Window ? PlayInWindow(world, player, options.Seconds, stop.Token) : Play(world, player, options.Seconds, stop.Token);
    }

    // The window paces the frames; a stop signal or the end of the bot's time leaves the room as a player would.
    private static int PlayInWindow(World world, BotPlayer player, double seconds, CancellationToken stop)
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        var clock = Stopwatch.StartNew();
        var host = new DesktopHost(world, new DesktopOptions
        {
            Title = "Empinada bot",
            AfterStep = () =>
            {
                if (clock.Elapsed.TotalSeconds >= seconds || stop.IsCancellationRequested)
                    player.End();
                player.AfterFrame();
                if (player.ExitCode != null)
                    world.App.Quit();
            },
        });
        int code = host.Run();
        return player.ExitCode ?? (code != 0 ? code : 1);
    }

    // Frames paced in real time, as a player's game runs; the services and the other players answer in real time too.
    private static int Play(World world, BotPlayer player, double seconds, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (player.ExitCode == null)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds || stop.IsCancellationRequested)
                player.End();
            double frame = 1.0 / Math.Max(1, world.Time.TargetFrameRate);
            double wait = last + frame - now;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = clock.Elapsed.TotalSeconds;
            float dt = last == 0 ? (float)frame : (float)(now - last);
            last = now;
            world.Step(dt);
            player.AfterFrame();
        }
        return player.ExitCode.Value;
    }
}
