/*
 * Decodes a run file once, simulates it the requested number of times, and prints one line per
 * ride followed by two summary lines. RunRide.Simulate does the riding; Run gathers the end-state
 * hashes and the simulated seconds from its outcomes. One distinct hash over several rides means
 * they all ended in the same state.
 */
using System.Diagnostics;
using System.Globalization;
using Empinada.Cli;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;

namespace Empinada.Tools;

/// <summary>"rerun": re-rides a recorded wheelie run headless, as often as asked, and prints each ride's end state, the wheelie it
/// gave and how much faster than real time it rode.</summary>
internal sealed class RerunCommand : ICommand
{
    private const int MaxTimes = 1000;

    public string Name => "rerun";

    public string Summary => "re-ride a wheelie run file headless and print its end states, its wheelie and the re-simulation speed";

    public IReadOnlyList<string> Arguments { get; } = ["RUN.bin"];

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--times", "N", $"re-ride it N times, 1 to {MaxTimes}; 1 unless set"),
    ];

    /// <summary>
    /// Returns 1 when the file cannot be read, decoded or simulated, and 0 once all rides finish,
    /// whether or not their end states agree.
    /// </summary>
    public int Run(CommandArgs args)
    {
        if (args.Words.Count == 0)
            throw new UsageException("rerun wants a run file: rerun RUN.bin.");
        int times = args.GetInt("--times", 1);
        if (times is < 1 or > MaxTimes)
            throw new UsageException($"--times wants 1 to {MaxTimes}.");
        WheelieRun run;
        try
        {
            var file = new FileInfo(args.Words[0]);
            // The size is checked before the bytes are loaded. Length throws for a missing file,
            // so Exists guards it and the read below reports the absence.
            if (file.Exists && file.Length > WheelieRun.MaxBytes)
                throw new MalformedRunException($"a run takes at most {WheelieRun.MaxBytes} bytes, this file {file.Length}");
            run = WheelieRun.Decode(File.ReadAllBytes(file.FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MalformedRunException)
        {
            Console.Error.WriteLine($"The run '{args.Words[0]}' cannot be re-ridden: {e.Message}");
            return 1;
        }
        var hashes = new HashSet<ulong>();
        double simulated = 0;
        // Started after decoding, so the speed covers the rides and the printing of their lines,
        // not the file reading.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < times; i++)
        {
            RunOutcome outcome;
            try
            {
                // A run that decoded can still be refused here, which ends the command without the
                // summary.
                outcome = RunRide.Simulate(run);
            }
            catch (MalformedRunException e)
            {
                Console.Error.WriteLine($"The run '{args.Words[0]}' cannot be re-ridden: {e.Message}");
                return 1;
            }
            hashes.Add(outcome.StateHash);
            simulated += outcome.SimulatedSeconds;
            string wheelie = outcome.Wheelie is { } w
                ? string.Create(CultureInfo.InvariantCulture, $"wheelie_s={w.Seconds:R} wheelie_m={w.Metres:R}")
                : "wheelie=none";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ride {i + 1}: state={outcome.StateHash:x16} {wheelie}"));
        }
        // The floor keeps the division from meeting zero. Three rides of 20 simulated seconds done
        // in 0.5 s give 60 / 0.5 = 120.
        double speed = simulated / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        // The claimed figures come from the run file, the wheelie on each ride's line from the
        // simulation, so the two can be compared.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"claimed_s={run.Seconds:R} claimed_m={run.Metres:R} frames={run.Frames.Count} distinct end states: {hashes.Count} of {times} rides"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"re-simulation speed: {speed:F1}× real time"));
        return 0;
    }
}
