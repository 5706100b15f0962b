using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Game;

namespace Empinada.Cli;

/// <summary>Makes the game's world for a run: the profile's settings and log, the input source and the game's content.</summary>
internal static class GameHost
{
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
        Directory.CreateDirectory(folder);
        var log = new Logger(new ConsoleLogSink(), new LogFileSink(Path.Combine(folder, "empinada.log")));
        var settings = SettingsStore.OpenProfile(folder, log);
        var seed = args.Get("--seed") == null ? (int?)null : args.GetInt("--seed", 0);
        var world = new World(new WorldOptions { Log = log, Settings = settings, InputSource = input, Seed = seed });
        log.Info($"Empinada {AppServices.Version}, profile folder {folder}");
        InProcessServices.Install(world, args, log);
        GameContent.Install(world);
        return world;
    }
}
