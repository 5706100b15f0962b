/*
 * Tests the services' run verifier from end to end and times the simulation behind it. RunAsync
 * rides scripted wheelies, submits each through ClaimAsync as a new player, then submits forgeries
 * built from the first genuine run. The genuine claims must go first, because one forgery replays
 * a run already submitted. Last, the genuine runs are simulated directly on the calling thread,
 * without the services, to get the speed. The exit code is 0 only if every genuine run was
 * accepted and every forgery refused.
 */
using System.Diagnostics;
using System.Globalization;
using Empinada.Cli;
using Empinada.Engine.Services;
using Empinada.Game.Records;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Services.Limits;
using Empinada.Tools;

namespace Empinada.Bench;

/// <summary>"verify": genuine wheelie runs ridden by scripts on every bike and forged claims of every kind, sent to real services
/// on loopback whose verifier re-rides them; prints how many of each were judged right and how fast a run is re-ridden.</summary>
internal sealed class VerifyBench : ICommand
{
    /// <summary>
    /// Seconds the script holds the wheelie; each bike gets one run for each value.
    /// </summary>
    private static readonly float[] Lifted = [2f, 4f, 6f, 8f, 12f, 20f, 30f];

    public string Name => "verify";

    public string Summary => "genuine wheelie runs verified, forged claims refused, and the re-simulation speed";

    public IReadOnlyList<CommandOption> Options { get; } = [];

    public int Run(CommandArgs args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        await using var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0,
            RelayPort = 0,
            RecordBikes = BikeRecordLimits.All,
            Verifier = new WheelieRunVerifier(),
            // Every claim comes from this one machine; the limits that stop a flooder would stop the measurement.
            RateLimits = new RateLimits { Enabled = false },
        });
        var clients = new List<ServicesClient>();
        try
        {
            // Each claim gets a newly signed-in player. The client joins the list before signing
            // in, so the finally block disposes it even if the sign-in fails.
            async Task<ServicesClient> Player()
            {
                var c = new ServicesClient(services.HttpAddress);
                clients.Add(c);
                await c.SignInAnonymouslyAsync();
                return c;
            }

            var genuine = new List<WheelieRun>();
            for (int bike = 0; bike < BikeRecordLimits.All.Count; bike++)
            {
                for (int i = 0; i < Lifted.Length; i++)
                {
                    // The second argument cycles through 0 to 5 and the run-up through 0.6, 0.8
                    // and 1.0, so runs differ in more than length: i = 4 gives a run-up of 0.8. A
                    // null result means no wheelie, and that script adds no claim.
                    if (RunRide.ClaimFirstWheelie(RunScript.Wheelie(bike, (bike + i) % 6, Lifted[i], runUp: 0.6f + 0.2f * (i % 3))) is { } run)
                        genuine.Add(run);
                    else
                        Console.WriteLine($"bike {bike}, {Lifted[i]} s held: the script rode no wheelie");
                }
            }
            int verified = 0;
            foreach (var run in genuine)
            {
                var (accepted, reason) = await ClaimAsync(await Player(), "Piloto", run.Bike, run.Seconds, run.Metres, run.Encode());
                if (accepted)
                    verified++;
                else
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"genuine run of {run.Seconds:F2} s on bike {run.Bike} refused: {reason}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"genuine wheelies: {genuine.Min(r => r.Seconds):F1} s to {genuine.Max(r => r.Seconds):F1} s, {genuine.Min(r => r.Frames.Count)} to {genuine.Max(r => r.Frames.Count)} frames, {genuine.Max(r => r.Encode().Length)} bytes at most"));
            // The total here counts every script tried, so one that rode no wheelie shows as a
            // shortfall, while the exit code compares only with the runs that were submitted.
            Console.WriteLine($"genuine runs verified: {verified} of {BikeRecordLimits.All.Count * Lifted.Length}");

            var model = genuine[0];
            // The claimed seconds and metres are listed apart from the run. Where a forgery
            // changes them, the run's own fields change alike, so claim and run agree with each
            // other but not with the unchanged frames.
            var forged = new List<(string Kind, WheelieRun? Run, double Seconds, double Metres)>
            {
                ("no run", null, model.Seconds, model.Metres),
                ("inputs that do not give the claim", model with { Frames = Tampered(model.Frames) }, model.Seconds, model.Metres),
                ("a claim longer than its run", model with { Seconds = 600, Metres = 8000 }, 600, 8000),
                ("a run from another physics version", model with { PhysicsVersion = model.PhysicsVersion + 1 }, model.Seconds, model.Metres),
                ("a replayed run under another name", model, model.Seconds, model.Metres),
                ("more seconds than the run rides", model with { Seconds = model.Seconds + 1f }, model.Seconds + 1f, model.Metres),
                ("more metres than the run rides", model with { Metres = model.Metres * 2f }, model.Seconds, model.Metres * 2f),
            };
            int refused = 0;
            foreach (var (kind, run, seconds, metres) in forged)
            {
                // The forgeries use the model's bike but another player and name, which is all
                // that sets the replayed run apart from its first submission.
                var (accepted, reason) = await ClaimAsync(await Player(), "Forjado", model.Bike, seconds, metres, run?.Encode());
                Console.WriteLine($"  {kind}: {(accepted ? "ACCEPTED" : "refused")} ({reason})");
                if (!accepted)
                    refused++;
            }
            Console.WriteLine($"forged claims refused: {refused} of {forged.Count}");

            // Speed is simulated seconds over wall-clock seconds: 300 s of riding done in 6 s
            // prints as 50.0×.
            double ridden = 0;
            var clock = Stopwatch.StartNew();
            foreach (var run in genuine)
                ridden += RunRide.Simulate(run).SimulatedSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"re-simulation speed: {ridden / clock.Elapsed.TotalSeconds:F1}× real time ({ridden:F0} s of riding in {clock.Elapsed.TotalSeconds:F1} s on one thread)"));
            return verified == genuine.Count && refused == forged.Count ? 0 : 1;
        }
        finally
        {
            // The clients go before the services, which are disposed only when the method itself
            // ends.
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Sends a claim and waits for its decision: accepted, or refused and why.</summary>
    private static async Task<(bool Accepted, string Reason)> ClaimAsync(ServicesClient player, string name, int bike, double seconds, double metres, byte[]? run)
    {
        WheelieSubmissionResult answer;
        try
        {
            answer = await player.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = name, Bike = bike, Seconds = seconds, Metres = metres, Run = run });
        }
        catch (RecordsServiceException e)
        {
            // A claim can be turned down at submission, which arrives as an exception; otherwise
            // the answer carries an id whose decision has to be polled for.
            return (false, $"{e.StatusCode}: {e.Message}");
        }
        // The claim is asked about every 20 ms for up to two minutes; any status other than
        // accepted or refused means keep waiting.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (DateTime.UtcNow < deadline)
        {
            var status = await player.Records.GetClaimAsync(answer.ClaimId!);
            if (status.Status == WheelieLimits.AcceptedText)
                return (true, "ranked");
            if (status.Status == WheelieLimits.RefusedText)
                return (false, $"{status.RefusalStatus}: {status.Reason}");
            await Task.Delay(20);
        }
        return (false, "never decided");
    }

    /// <summary>The frames with the wheelie button let go for a fifth of a second in the middle of the lift.</summary>
    private static List<RunFrame> Tampered(IReadOnlyList<RunFrame> frames)
    {
        // Works on a copy, since the model's own frames are used again by the other forgeries.
        var list = frames.ToList();
        int lifted = list.FindIndex(f => f.Controls.Wheelie);
        // Changes up to 12 frames, starting 12 after the first one with the button held: a lift
        // starting at frame 40 loses button and throttle in frames 52 to 63. The frame count stays
        // the same, and a list that ends sooner has fewer frames changed.
        for (int i = lifted + 12; i < lifted + 24 && i < list.Count; i++)
            list[i] = list[i] with { Controls = list[i].Controls with { Wheelie = false, Acceleration = 0f } };
        return list;
    }
}
