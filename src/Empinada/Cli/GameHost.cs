using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Game;
using Empinada.Game.Multiplayer;

namespace Empinada.Cli;

/// <summary>Makes the game's world for a run: the profile's settings and log, the input source and the game's content.</summary>
internal static class GameHost
{
    private const string LocalPortOption = "--local-port";

    /// <summary>The options of every run of the game, in a window or not.</summary>
    public static readonly IReadOnlyList<CommandOption> Options =
    [
        new("--profile", "NAME", "keep settings and log in a profile of their own"),
        new("--scene", "NAME", "open this scene first; Mapa starts a local game at once"),
        new("--services", "URL", "the online services to use (else EMPINADA_SERVICES, else services started in this process)"),
        new(LocalPortOption, "P", $"the UDP port a local game listens on, {RelayConnector.LocalPort} unless set; 0 takes a free one"),
        new("--seed", "N", "seed the game's random numbers, for a repeatable run"),
        CommandOption.Flag("--stats", "print the frame times at the end"),
    ];

    /// <summary>Builds a world for the profile named by --profile (or the default one), logging to the console and the profile's log file.</summary>
    public static World CreateWorld(CommandArgs args, IInputSource? input = null)
    {
        string folder;
        try
        {
            folder = AppPaths.ProfileFolder(args.Get("--profile"));
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
        var seed = args.Get("--seed") == null ? (int?)null : args.GetInt("--seed", 0);
        ushort? localPort = args.Has(LocalPortOption) ? (ushort)args.GetPort(LocalPortOption, RelayConnector.LocalPort) : null;
        var (log, settings) = OpenProfile(folder);
        var world = new World(new WorldOptions { Log = log, Settings = settings, InputSource = input, Seed = seed });
        // Given on the command line it wins over the "localport" setting, which wins over the default.
        world.Shared<LocalHostOptions>().Port = localPort;
        log.Info($"Empinada {AppServices.Version}, profile folder {folder}");
        InProcessServices.Install(world, args, log);
        world.Shared<OnlineServicesSetup>().DeviceKey = DeviceKey.LoadOrCreate(folder, log);
        GameContent.Install(world);
        return world;
    }

    /// <summary>How long the process waits, after the world is gone, for the services to hear that the player left.</summary>
    public static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(3);

    /// <summary>Ends a run: destroys the world (leaving the room and saving the settings), then lets the leave calls finish.</summary>
    public static void Close(World world)
    {
        world.Dispose();
        if (!world.App.WaitForExitWork(ExitGrace))
            world.Log.Warning("The services did not confirm in time that the player left the room.");
    }

    /// <summary>The profile's log and settings; a folder that cannot hold them is a clear error (exit code 2), since a game that
    /// cannot save would lose what the player earns.</summary>
    private static (Logger Log, SettingsStore Settings) OpenProfile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A read-only folder lets the log and settings open but refuses every save; a probe write tells at once.
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            var log = new Logger(new ConsoleLogSink(), new LogFileSink(Path.Combine(folder, "empinada.log")));
            return (log, SettingsStore.OpenProfile(folder, log));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"The profile folder {folder} cannot be used ({e.Message}). The game keeps its settings and " +
                "log there: make it a writable folder, or choose another with --profile NAME or EMPINADA_HOME.");
        }
    }
}
