/*
 * Rides a bike through a live world with uneven frame lengths, takes the run its recorder claims
 * when a wheelie finishes, and checks that simulating that run gives the same figures and state
 * hash, or that the verifier accepts it. LiveRide holds the world, the bike and the rider script
 * in force: Hold and Balance swap the script and step the world, while the meter's Finished
 * handler fills Run and EndState. A test must therefore ride on until the wheelie has ended, here
 * by braking, before it reads either of them.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Records;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Records;

/// <summary>A wheelie ridden on the town's ground with uneven frame times, its run recorded by the bike, and that run re-ridden alone.</summary>
public sealed class RunRideTests(ITestOutputHelper output)
{
    private static readonly RunControls Throttle = new(2f, 0f, 0f, false, false);
    /// <summary>
    /// Differs from Throttle in the button alone, so going from one to the other leaves the drive
    /// at 2.
    /// </summary>
    private static readonly RunControls Wheelie = Throttle with { Wheelie = true };
    private static readonly RunControls Brake = new(-2f, 0f, 0f, false, false);

    /// <summary>The game's side: the bike at the first spawn point of the whole map ground (ball and all), a rider's controls
    /// written through the drive controls, frames of a window that does not keep time exactly.</summary>
    private sealed class LiveRide : IDisposable
    {
        /// <summary>
        /// The fixed seed gives the same sequence of frame lengths on every test run, so a failure
        /// can be repeated.
        /// </summary>
        private readonly Random _frames = new(11);
        /// <summary>
        /// Empty controls until the first Hold or Balance replaces them.
        /// </summary>
        private Func<MotoController, RunControls> _script = _ => default;

        public LiveRide(int bike)
        {
            World = new World(new WorldOptions { Seed = 3, Log = new Logger(new ConsoleLogSink()) });
            RunRide.Ground(World, alone: false);
            var (at, heading) = MapScene.SpawnPoints[0];
            Root = RunRide.Spawn(World, bike, at, Quat.Euler(0f, heading, 0f));
            // The lambda reads _script at each call, so Ride changes the rider by assigning the
            // field and leaves Playback alone.
            Root.GetComponent<MobileController0>()!.Playback = m => RunPhysics.Write(m, _script(m));
            Meter = Root.GetComponent<WheelieMeter>()!;
            Meter.Finished += (result, _) =>
            {
                // The meter also finishes stoppies, which must not replace the claimed wheelie.
                if (result.Kind != StuntKind.Empinada)
                    return;
                // Claim and hash are taken inside the handler because the ride goes on afterwards:
                // the rest of a brake phase would move the bike past the state in which the
                // wheelie ended.
                Run = Root.GetComponent<RunRecorder>()!.Claim(result);
                EndState = RunRide.StateHash(Root.GetComponent<MotoController>()!);
            };
        }

        public World World { get; }
        public SceneObject Root { get; }
        public WheelieMeter Meter { get; }
        /// <summary>
        /// Null until a wheelie finishes; a later wheelie in the same ride replaces it together
        /// with EndState.
        /// </summary>
        public WheelieRun? Run { get; private set; }
        public ulong EndState { get; private set; }

        public void Hold(float seconds, RunControls controls) => Ride(seconds, _ => controls);

        /// <summary>A balanced wheelie, as a rider keeps one: the wheelie button pressed below the latch's angle and let go above.</summary>
        public void Balance(float seconds) =>
            Ride(seconds, m => Throttle with { Wheelie = m.PitchAngle < m.AngleLimit - RunScript.BalanceMargin });

        private void Ride(float seconds, Func<MotoController, RunControls> rider)
        {
            _script = rider;
            // Stops at the first frame that reaches the asked time, so a phase overruns by less
            // than one frame, 20 ms at most.
            for (double t = 0; t < seconds;)
            {
                // The factor runs from 0.8 to 1.2, giving frames of 13.3 to 20 ms around a mean of
                // 1/60 s; a phase of 0.6 s takes about 36 of them.
                float dt = (float)(1.0 / 60.0 * (0.8 + 0.4 * _frames.NextDouble()));
                World.Step(dt);
                t += dt;
            }
        }

        public void Dispose() => World.Dispose();
    }

    private static LiveRide RideAWheelie(int bike)
    {
        var live = new LiveRide(bike);
        live.Hold(1f, default);
        live.Hold(0.6f, Throttle);
        live.Balance(1.5f);
        // The brake brings the front down, so the meter has finished the wheelie before the ride
        // is handed over. The caller disposes it.
        live.Hold(2f, Brake);
        return live;
    }

    [Fact]
    public void AWheelieRiddenInTheGameIsReriddenFromItsRunToTheSameFiguresAndTheSameBikeStateBitForBit()
    {
        using var live = RideAWheelie(0);
        var run = Assert.IsType<WheelieRun>(live.Run);
        var (seconds, metres) = (live.Meter.ultimaEmpinadaSegundos.Value, live.Meter.ultimaEmpinadaMetros.Value);
        Assert.InRange(seconds, WheelieLimits.MinSeconds, 4f);

        // The run goes through its encoded bytes first, so a value that lost precision there would
        // show in the comparisons below.
        var outcome = RunRide.Simulate(WheelieRun.Decode(run.Encode()));

        var wheelie = Assert.IsType<StuntResult>(outcome.Wheelie);
        output.WriteLine($"live {seconds} s {metres} m, re-ridden {wheelie.Seconds} s {wheelie.Metres} m over {run.Frames.Count} frames, {run.Encode().Length} bytes");
        // Compared without a tolerance: one differing bit in a frame's physics could already
        // change these floats.
        Assert.Equal((seconds, metres), (wheelie.Seconds, wheelie.Metres));
        Assert.Equal((run.Seconds, run.Metres), (seconds, metres));
        Assert.Equal(live.EndState, outcome.StateHash);
    }

    [Fact]
    public void AWheelieRiddenOnTheMapOfALocalHostIsAcceptedByTheVerifier()
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        // Waits up to 600 steps for the local player's bike; if none has come, the type check
        // below fails on null.
        for (int i = 0; i < 600 && MotoController.GetOwner(peer.World) == null; i++)
            peer.Step();
        var moto = Assert.IsType<MotoController>(MotoController.GetOwner(peer.World));
        int frame = 0;
        // Reads the captured frame counter at each call: 60 frames of rest, 36 of throttle, 90
        // with the wheelie button, then brake from frame 186 on.
        RunControls Script() => frame switch { < 60 => default, < 96 => Throttle, < 186 => Wheelie, _ => Brake };
        moto.GetComponent<MobileController0>()!.Playback = m => RunPhysics.Write(m, Script());
        WheelieRun? run = null;
        // Keeps the first wheelie only. A stoppie yields null, which leaves the place open for a
        // wheelie after it.
        moto.GetComponent<WheelieMeter>()!.Finished += (result, _) => run ??= result.Kind == StuntKind.Empinada ? moto.GetComponent<RunRecorder>()!.Claim(result) : null;
        // Ends as soon as a run is claimed; the limit of 320 leaves 134 frames of braking for
        // that.
        for (; frame < 320 && run == null; frame++)
            peer.Step();

        var claim = Assert.IsType<WheelieRun>(run);
        var (accepted, reason) = RunCheck.Judge(claim);
        output.WriteLine($"{reason} over {claim.Frames.Count} frames");
        Assert.True(accepted, reason);
    }

    [Fact]
    public void AWheelieAfterACrashAndAGetBackOnIsReriddenFromTheGetBackOn()
    {
        using var live = new LiveRide(0);
        live.Hold(1f, Throttle);
        live.Hold(1f, Wheelie);
        // Throws the rider by setting the state directly, in the middle of the first wheelie.
        live.Root.GetComponent<MotoStatus>()!.dislodged.Value = true;
        live.Hold(2f, default);
        live.Root.GetComponentInChildren<MotoAnimController>()!.Respawn();
        live.Hold(1f, default);
        live.Hold(0.6f, Throttle);
        live.Hold(1.5f, Wheelie);
        live.Hold(2f, Brake);

        // Run is that of the last wheelie finished, the one after the get-back-on. Frames last
        // 13.3 to 20 ms, so a grace short by one frame lies 0.01 to 0.02 s under the full period.
        var run = Assert.IsType<WheelieRun>(live.Run);
        // The get-back-on's crash grace, less the frame it came in, goes with the run.
        Assert.InRange(run.StartGrace, MotoStatus.GracePeriod - 0.02f, MotoStatus.GracePeriod - 0.01f);
        var (accepted, reason) = RunCheck.Judge(run);
        output.WriteLine($"{reason} over {run.Frames.Count} frames");
        Assert.True(accepted, reason);
    }

    [Fact]
    public void TwentyRerunsOfOneRunEndInBitIdenticalBikeStates()
    {
        using var live = RideAWheelie(1);
        var run = Assert.IsType<WheelieRun>(live.Run);
        // One distinct hash among twenty means that all reruns agree with each other; the live
        // ride's own hash is not part of this check.
        var hashes = Enumerable.Range(0, 20).Select(_ => RunRide.Simulate(run).StateHash).Distinct().ToList();
        Assert.Single(hashes);
    }

    [Fact]
    public void ARunFromAGetBackOnStartsThereAndARunOfAnotherPhysicsIsNotReridden()
    {
        using var live = new LiveRide(0);
        live.Hold(1f, Throttle);
        var recorder = live.Root.GetComponent<RunRecorder>()!;
        // About 60 frames after one second of throttle. The half second after the lift adds about
        // 30, so a count below this one shows that recording began anew instead of growing to 90.
        int before = recorder.FrameCount;
        live.Root.GetComponent<MotoStatus>()!.Forgive();
        GetBackOnLift.Lift(live.Root.GetComponent<MotoController>()!);
        live.Hold(0.5f, Throttle);
        Assert.True(recorder.Recording);
        Assert.InRange(recorder.FrameCount, 1, before - 1);

        // Has one ordinary frame, so the run is not empty, and the message check ties the refusal
        // to the version.
        var foreign = new WheelieRun { PhysicsVersion = RunPhysics.Version + 1, Frames = [new RunFrame(1f / 60f, Throttle)] };
        Assert.Contains("physics version", Assert.Throws<MalformedRunException>(() => RunRide.Simulate(foreign)).Message);
    }
}
