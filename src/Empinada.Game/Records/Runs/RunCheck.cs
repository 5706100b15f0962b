using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Protocol;

namespace Empinada.Game.Records.Runs;

/// <summary>Whether a run re-ridden gives the wheelie it claims: the same seconds and metres, to the frame.</summary>
public static class RunCheck
{
    /// <summary>Judges a claim of <paramref name="seconds"/> and <paramref name="metres"/> on <paramref name="bike"/> by re-riding
    /// <paramref name="runBytes"/>, the run sent with it.</summary>
    public static (bool Accepted, string Reason) Judge(byte[] runBytes, int bike, double seconds, double metres)
    {
        WheelieRun run;
        try
        {
            run = WheelieRun.Decode(runBytes);
        }
        catch (MalformedRunException e)
        {
            return (false, $"the run cannot be read: {e.Message}");
        }
        if (run.Bike != bike || run.Seconds != (float)seconds || run.Metres != (float)metres)
            return (false, "the run claims other figures than the claim");
        return Judge(run);
    }

    /// <summary>Re-rides <paramref name="run"/> and judges it against its own claimed figures; the reason says what was found.</summary>
    public static (bool Accepted, string Reason) Judge(WheelieRun run, Logger? log = null)
    {
        RunOutcome outcome;
        try
        {
            outcome = RunRide.Simulate(run, log);
        }
        catch (MalformedRunException e)
        {
            return (false, e.Message);
        }
        return Judge(run, outcome);
    }

    /// <summary>Judges <paramref name="outcome"/>, the re-ride of <paramref name="run"/>, against the run's claimed figures.</summary>
    public static (bool Accepted, string Reason) Judge(WheelieRun run, RunOutcome outcome)
    {
        if (outcome.Wheelie is not { } wheelie)
            return (false, "the run gives no wheelie ending where it ends");
        float frame = run.Frames.Count == 0 ? 0f : run.Frames.Max(f => f.DeltaTime);
        float pace = run.Seconds > 0f ? run.Metres / run.Seconds : 0f;
        bool seconds = MathF.Abs(wheelie.Seconds - run.Seconds) <= frame / 2f;
        bool metres = MathF.Abs(wheelie.Metres - run.Metres) <= pace * frame + 0.01f;
        string found = string.Create(CultureInfo.InvariantCulture,
            $"re-ridden {wheelie.Seconds:0.###} s and {wheelie.Metres:0.###} m for a claim of {run.Seconds:0.###} s and {run.Metres:0.###} m");
        return (seconds && metres, found);
    }
}
