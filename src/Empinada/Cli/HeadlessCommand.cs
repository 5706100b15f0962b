using Empinada.Engine.Hosting;

namespace Empinada.Cli;

/// <summary>"headless" (or --headless): runs the game without a window for --frames N or --seconds S, on a fixed clock unless --real-clock.</summary>
internal sealed class HeadlessCommand : ICommand
{
    public string Name => "headless";

    public string Summary => "run the game without a window, for --frames N or --seconds S (until stopped without either)";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--frames", "N", "stop after N frames"),
        new("--seconds", "S", "stop after S seconds"),
        CommandOption.Flag("--real-clock", "pace the frames in real time instead of stepping a fixed clock as fast as it goes"),
        CommandOption.Flag("--headless", "the same as this command, when no command is named"),
        .. GameHost.Options,
    ];

    public int Run(CommandArgs args)
    {
        int? frames = args.Has("--frames") ? args.GetInt("--frames", 0) : null;
        double? seconds = args.GetDouble("--seconds");
        using var world = GameHost.CreateWorld(args);
        PlayCommand.LoadFirstScene(world, args.Get("--scene"));
        var host = new HeadlessHost(world, args.Has("--real-clock"));
        using var stop = new StopSignals();
        host.Run(frames, seconds, stop.Token);
        if (args.Has("--stats"))
            Console.WriteLine($"frames {host.Stats.Count} frame ms p50/p99: {host.Stats.Percentile(50):F3}/{host.Stats.Percentile(99):F3}");
        GameHost.Close(world);
        return 0;
    }
}
