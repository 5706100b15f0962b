/*
 * Runs the game with no window: GameHost makes the world, PlayCommand loads the first scene and a
 * HeadlessHost steps it until its limits or a stop signal end the run.
 */
using Empinada.Engine.Hosting;
using Empinada.Game.Multiplayer;

namespace Empinada.Cli;

/// <summary>"headless" (or --headless): runs the game without a window for --frames N or --seconds S, on a fixed clock unless --real-clock.</summary>
internal sealed class HeadlessCommand : ICommand
{
    public string Name => "headless";

    public string Summary => $"run the game without a window (--frames N | --seconds S, --real-clock, --stats, --scene NAME, --local-port P: the local game's port, {RelayConnector.LocalPort})";

    public int Run(CommandArgs args)
    {
        // Null means no frame limit was given, which differs from a limit of 0.
        int? frames = args.Has("--frames") ? args.GetInt("--frames", 0) : null;
        double? seconds = args.GetDouble("--seconds");
        using var world = GameHost.CreateWorld(args);
        PlayCommand.LoadFirstScene(world, args.Get("--scene"));
        var host = new HeadlessHost(world, args.Has("--real-clock"));
        using var stop = new StopSignals();
        host.Run(frames, seconds, stop.Token);
        if (args.Has("--stats"))
            Console.WriteLine($"frames {host.Stats.Count} frame ms p50/p99: {host.Stats.Percentile(50):F3}/{host.Stats.Percentile(99):F3}");
        // Close also waits for the exit work; if an earlier step throws, the using declaration
        // disposes the world without that wait.
        GameHost.Close(world);
        return 0;
    }
}
