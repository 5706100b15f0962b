using System.Globalization;
using Empinada.Cli;

namespace Empinada.Tools;

/// <summary>A drive control a ride script can hold.</summary>
internal enum RideControl
{
    Throttle,
    Brake,
    Left,
    Right,
    Wheelie,
    Stoppie,
    /// <summary>The wheelie button worked as a rider balancing a wheelie works it: pressed below the latch's angle, let go above.</summary>
    Balance,
    SetaEsquerda,
    SetaDireita,
    Alerta,
    Corte,
    Sirene,
    Escape,
    Faisca,
}

/// <summary>A delivery-job step: ride to the job's marker and press its button.</summary>
internal enum RideJob
{
    None,
    PickUp,
    Deliver,
}

/// <summary>One step of a ride script: the controls held, for how long; or a step that takes no time: a press of the respawn button,
/// one of the workshop's steps (<see cref="WorkshopSteps"/>) with its argument, or the options' move to a spawn point (numbered
/// from 1, as its buttons are); or a job step, which rides to the current job marker for at most its seconds and presses the
/// marker's button once it shows; or a photo step, photo mode for its seconds and then back to the ride.</summary>
internal sealed record RideStep(IReadOnlySet<RideControl> Held, double Seconds, bool Respawn = false, string? Workshop = null, string Argument = "",
    RideJob Job = RideJob.None, bool Photo = false, int? SpawnPoint = null)
{
    /// <summary>True for a step that takes no time.</summary>
    public bool Instant => Respawn || Workshop != null || SpawnPoint != null;
}

/// <summary>A parsed ride script: steps separated by ";", each controls joined by "+" (or "wait") and then seconds, or "respawn".</summary>
internal sealed class RideScript
{
    public const double MaxSeconds = 3600;

    public const string Usage =
        "a ride script is steps separated by \";\", each the held controls joined by \"+\" (throttle, brake, left, right, wheelie, stoppie, " +
        "balance (the wheelie button pressed only below the latch's angle, to balance a wheelie), " +
        "and the lights and sound keys setaesquerda, setadireita, alerta, corte, sirene, escape, faisca, where a held switch acts once) " +
        "or \"wait\", then seconds, or \"respawn\" alone (presses the respawn button), or a workshop step (" + WorkshopSteps.Usage + "), " +
        "or \"pickup\" or \"deliver\" and seconds (rides to the delivery job's marker and takes or delivers the package), " +
        "or \"photo\" and seconds (photo mode, then back to the ride), or \"spawnpoint N\" (the options' move to spawn point N, from 1), " +
        "such as \"throttle 8; throttle+wheelie 4; brake 3\" or \"pickup 90; deliver 120\"";

    public const string RespawnWord = "respawn";
    public const string PickUpWord = "pickup";
    public const string DeliverWord = "deliver";
    public const string PhotoWord = "photo";
    public const string SpawnPointWord = "spawnpoint";

    private RideScript(IReadOnlyList<RideStep> steps)
    {
        Steps = steps;
        Duration = steps.Sum(s => s.Seconds);
        var instants = new List<(double, RideStep)>();
        double at = 0;
        foreach (var step in steps)
        {
            if (step.Instant)
                instants.Add((at, step));
            at += step.Seconds;
        }
        InstantSteps = instants;
    }

    public IReadOnlyList<RideStep> Steps { get; }

    public double Duration { get; }

    /// <summary>The steps that take no time, in order, with the seconds into the script at which each is due.</summary>
    public IReadOnlyList<(double At, RideStep Step)> InstantSteps { get; }

    /// <summary>How many of <see cref="InstantSteps"/> are due by <paramref name="time"/> seconds into the script.</summary>
    public int InstantsDueBy(double time)
    {
        int due = 0;
        while (due < InstantSteps.Count && time >= InstantSteps[due].At - 1e-6)
            due++;
        return due;
    }

    /// <summary>The controls held at <paramref name="time"/> seconds into the script; none once it is over.</summary>
    public IReadOnlySet<RideControl> HeldAt(double time)
    {
        double end = 0;
        foreach (var step in Steps)
        {
            end += step.Seconds;
            if (time < end)
                return step.Held;
        }
        return new HashSet<RideControl>();
    }

    /// <summary>Seconds into the script at which step <paramref name="index"/> ends.</summary>
    public double StepEnd(int index) => Steps.Take(index + 1).Sum(s => s.Seconds);

    /// <summary>The step running at <paramref name="time"/> seconds into the script and its index, or null once it is over.</summary>
    public (RideStep Step, int Index)? StepAt(double time)
    {
        double end = 0;
        for (int i = 0; i < Steps.Count; i++)
        {
            end += Steps[i].Seconds;
            if (time < end)
                return (Steps[i], i);
        }
        return null;
    }

    /// <summary>Reads a script given under <paramref name="option"/>; a fault is a <see cref="UsageException"/> naming the step and what is wrong with it.</summary>
    public static RideScript Parse(string? text, string option = "--script")
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new UsageException($"{option} is missing: {Usage}.");
        var steps = new List<RideStep>();
        var parts = text.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            var words = parts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length == 0 && i == parts.Length - 1 && i > 0)
                continue;
            string where = $"step {i + 1} (\"{parts[i].Trim()}\")";
            if (words.Length > 0 && words[0].Equals(RespawnWord, StringComparison.OrdinalIgnoreCase))
            {
                if (words.Length != 1)
                    throw new UsageException($"Ride script {where}: \"{RespawnWord}\" takes no seconds; {Usage}.");
                steps.Add(new RideStep(new HashSet<RideControl>(), 0, Respawn: true));
                continue;
            }
            if (words.Length > 0 && words[0].Equals(SpawnPointWord, StringComparison.OrdinalIgnoreCase))
            {
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int point) || point < 1)
                    throw new UsageException($"Ride script {where}: \"{SpawnPointWord}\" takes a spawn point's number from 1; {Usage}.");
                steps.Add(new RideStep(new HashSet<RideControl>(), 0, SpawnPoint: point));
                continue;
            }
            if (words.Length > 0 && WorkshopSteps.TryParse(words, where) is { } workshop)
            {
                steps.Add(workshop);
                continue;
            }
            if (words.Length != 2)
                throw new UsageException($"Ride script {where} should be controls and seconds: {Usage}.");
            if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds <= 0)
                throw new UsageException($"Ride script {where}: '{words[1]}' is not a number of seconds above 0.");
            string word = words[0].ToLowerInvariant();
            var job = word switch { PickUpWord => RideJob.PickUp, DeliverWord => RideJob.Deliver, _ => RideJob.None };
            steps.Add(job != RideJob.None ? new RideStep(new HashSet<RideControl>(), seconds, Job: job)
                : word == PhotoWord ? new RideStep(new HashSet<RideControl>(), seconds, Photo: true)
                : new RideStep(Controls(words[0], where), seconds));
        }
        var script = new RideScript(steps);
        if (script.Duration <= 0)
            throw new UsageException($"A ride script needs at least one step that lasts some seconds: {Usage}.");
        if (script.Duration > MaxSeconds)
            throw new UsageException($"A ride script may last at most {MaxSeconds} seconds, not {script.Duration}.");
        return script;
    }

    private static HashSet<RideControl> Controls(string word, string where)
    {
        var held = new HashSet<RideControl>();
        if (word.Equals("wait", StringComparison.OrdinalIgnoreCase))
            return held;
        foreach (var name in word.Split('+'))
        {
            if (name.Length == 0 || !Enum.TryParse<RideControl>(name, ignoreCase: true, out var control) || !Enum.IsDefined(control))
                throw new UsageException($"Ride script {where}: '{name}' is not a control; {Usage}.");
            held.Add(control);
        }
        return held;
    }
}
