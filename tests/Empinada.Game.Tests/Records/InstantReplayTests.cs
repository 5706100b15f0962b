/*
 * Tests the instant replay on a ridden bike and its ring buffer on made-up poses. For the ride,
 * DrawnParts takes a snapshot of the live parts in each frame, and AssertShows later compares the
 * replay's proxies with the snapshot of the same index. The buffer tests write in the order the
 * buffer expects, BeginFrame, BeginActor, Add and EndFrame, then read frames, segments and poses
 * back. They check the limits on memory, time span and pose count.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Game.Records.Replay;
using Empinada.Game.Tests.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Records;

/// <summary>The instant replay: what it plays back is what was drawn, frame by frame, and its memory stays what it was given.</summary>
public sealed class InstantReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The renderer is kept beside its pose because it is what leads back to the recorded part and
    /// its proxy.
    /// </summary>
    private readonly record struct Drawn(MeshRenderer Renderer, Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// Hidden renderers and those without a mesh draw nothing and are left out. Poses are copied as
    /// values, so a snapshot does not move with the bike.
    /// </summary>
    private static List<Drawn> DrawnParts(SceneObject root) =>
        [.. root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled && r.Mesh != null).Select(r => new Drawn(r, r.Transform.Position, r.Transform.Rotation))];

    [Fact]
    public void AfterAScriptedRideTheReplayDrawsEveryFrameAsItWasDrawnLiveWhileTheBikeRidesOnAndThenGivesTheLiveBikeBack()
    {
        using var f = new RideFixture(0, heading: 90f);
        var replay = f.World.CreateObject("Replay").AddComponent(new InstantReplay { RecordUndrawn = true });
        var live = new List<List<Drawn>>();
        f.Hold(0.6f, 2f, eachFrame: () => live.Add(DrawnParts(f.Root)));
        f.Hold(2f, 2f, wheelie: true, eachFrame: () => live.Add(DrawnParts(f.Root)));
        f.Hold(1f, -2f, eachFrame: () => live.Add(DrawnParts(f.Root)));
        // One recorded frame for each snapshot is what lets live[i] be compared with buffer frame
        // i below.
        Assert.Equal(live.Count, replay.Buffer!.FrameCount);
        var actor = Assert.Single(replay.Actors.Values);

        replay.Enter();
        Assert.True(replay.IsPlaying);
        // Played at its own speed, each step shows the next recorded frame.
        for (int i = 1; i < 30; i++)
        {
            f.Hold(RideFixture.Frame, 2f);
            AssertShows(replay, actor, live[i], $"frame {i} at full speed");
        }
        // While paused, stepping does not advance the replay, so each Seek alone decides which
        // frame is shown.
        replay.TogglePause();
        var moving = f.Root.Transform.Position;
        for (int i = 0; i < live.Count; i++)
        {
            replay.Seek(replay.Buffer!.Frame(i).Time);
            f.Hold(RideFixture.Frame, 2f);
            AssertShows(replay, actor, live[i], $"frame {i} scrubbed");
        }
        // The room went on: the bike kept riding under throttle, out of sight, and nothing more was recorded.
        Assert.True(Vector3.Distance(moving, f.Root.Transform.Position) > 5f);
        Assert.Equal(live.Count, replay.Buffer!.FrameCount);
        Assert.All(f.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));

        // Slow motion plays a quarter as fast.
        replay.Seek(replay.Buffer!.StartTime);
        replay.NextSpeed();
        replay.NextSpeed();
        replay.TogglePause();
        // Two speed changes give a quarter speed, so 8 frames × 0.25 = 2 recorded frames from the
        // start.
        f.Hold(RideFixture.Frame * 8, 2f);
        AssertShows(replay, actor, live[2], "frame 2 after 8 frames at a quarter speed");

        replay.Leave();
        f.Hold(RideFixture.Frame, 2f);
        Assert.False(replay.IsPlaying);
        // The proxies must be gone from the world, not merely hidden.
        Assert.DoesNotContain(f.World.FindComponents<MeshRenderer>(includeInactive: true), r => r.SceneObject.Name == "Parte");
        Assert.Equal(DrawnParts(f.Root).Count, live[^1].Count);
        // Recording resumes with the first frame after leaving and adds to what was there before.
        Assert.Equal(live.Count + 1, replay.Buffer!.FrameCount);
    }

    [Fact]
    public void TheReplaysKeysOpenPauseStepSlowAndCloseIt()
    {
        using var f = new RideFixture(0, heading: 90f);
        var replay = f.World.CreateObject("Replay").AddComponent(new InstantReplay { RecordUndrawn = true });
        var keys = (ScriptedInput)f.World.Input.Source;
        f.Hold(1f, 2f);
        // Holds the key for one frame and releases it for one, so the next tap of the same key
        // counts as a new press. Each tap therefore takes two frames.
        void Tap(Key key)
        {
            keys.Press(key);
            f.Hold(RideFixture.Frame, 2f);
            keys.Release(key);
            f.Hold(RideFixture.Frame, 2f);
        }

        Tap(DefaultKeys.Replay);
        Assert.True(replay.IsPlaying);
        Tap(replay.PauseKey);
        Assert.True(replay.Paused);
        var buffer = replay.Buffer!;
        // Read only once paused; otherwise the frames each tap takes would move the play time as
        // well.
        int at = buffer.FrameAt(replay.PlayTime);
        Tap(replay.ForwardKey);
        Assert.Equal(at + 1, buffer.FrameAt(replay.PlayTime));
        Tap(replay.BackKey);
        Tap(replay.BackKey);
        // One step forward and two back end one frame before the starting point.
        Assert.Equal(at - 1, buffer.FrameAt(replay.PlayTime));
        Tap(replay.SlowKey);
        Assert.Equal(0.5f, replay.Speed);
        Tap(replay.CameraKey);
        Assert.Equal(ReplayCamera.Livre, replay.CameraMode);
        Tap(DefaultKeys.Replay);
        Assert.False(replay.IsPlaying);
        Assert.All(f.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Mesh != null), r => Assert.True(r.Enabled));
    }

    /// <summary>
    /// Equal counts, together with every expected part being found, rule out extra parts on show.
    /// </summary>
    private static void AssertShows(InstantReplay replay, Game.Records.Replay.ReplayActor actor, List<Drawn> expected, string what)
    {
        var shown = replay.Proxies.Values.Where(p => p.SceneObject.ActiveSelf).ToList();
        Assert.True(expected.Count == shown.Count, $"{what}: {shown.Count} parts shown, {expected.Count} drawn live");
        foreach (var d in expected)
        {
            var proxy = replay.Proxies[InstantReplay.ProxyKey(actor.Slot, actor.PartOf(d.Renderer))];
            Assert.True(proxy.SceneObject.ActiveSelf, $"{what}: {d.Renderer.SceneObject.Name} not shown");
            Assert.Same(d.Renderer.Mesh, proxy.Mesh);
            Assert.True(Vector3.Distance(d.Position, proxy.Transform.Position) < 1e-3f, $"{what}: {d.Renderer.SceneObject.Name} at {proxy.Transform.Position}, live {d.Position}");
            // A quaternion and its negative are the same turn, hence the absolute value. The limit
            // allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(d.Rotation, proxy.Transform.Rotation)) > 0.99999f, $"{what}: {d.Renderer.SceneObject.Name} turned");
        }
    }

    [Fact]
    public void SixteenBikesWithTheirRidersAndRagdollsFitTwentySecondsAtSixtyFramesInTheFixedBudget()
    {
        using var f = new RideFixture(1);
        int bikeParts = DrawnParts(f.Root).Count;
        var ragdoll = f.World.Instantiate(f.Root.GetComponent<Game.Bike.MotoStatus>()!.RagdollTemplate!, Vector3.Zero, Quaternion.Identity);
        f.Step(0.1f);
        int ragdollParts = DrawnParts(ragdoll).Count;
        // Every rider at once thrown and lying beside the bike is the most a room draws.
        int perFrame = 16 * (bikeParts + ragdollParts);
        output.WriteLine($"{bikeParts} parts a bike, {ragdollParts} a ragdoll: {perFrame} poses a frame");

        // This counter only grows, whatever is collected meanwhile, so the difference is what the
        // thread allocated in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var buffer = new ReplayBuffer(InstantReplay.BudgetBytes, InstantReplay.Seconds, InstantReplay.MaxFrameRate);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(buffer.AllocatedBytes <= InstantReplay.BudgetBytes);
        // The lower bound checks that the buffer does not report more memory than it really took;
        // the upper one allows 64 KB for small objects around it.
        Assert.InRange(made, buffer.AllocatedBytes, InstantReplay.BudgetBytes + 64 * 1024);

        before = GC.GetAllocatedBytesForCurrentThread();
        const double Dt = 1.0 / 60;
        // Recording 30 seconds is longer than the buffer keeps, so the ring wraps and old frames
        // are overwritten during the measurement.
        int frames = (int)(30 / Dt);
        for (int i = 0; i < frames; i++)
        {
            buffer.BeginFrame(i * Dt);
            for (int k = 0; k < perFrame; k++)
            {
                // Poses are split into actors of up to 100: with 250 poses a frame, actors 0 and 1
                // get 100 each and actor 2 gets 50.
                if (k % 100 == 0)
                    buffer.BeginActor(k / 100, new Vector3(i, 0, 0));
                // The frame number goes into x and the part number into y, so a pose read back
                // tells where it came from.
                buffer.Add(k % 100, new Vector3(i, (k % 100) * 0.01f, 0), Quaternion.Identity);
            }
            buffer.EndFrame();
        }
        long grew = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"buffer {buffer.AllocatedBytes / 1048576.0:F1} MiB, holds {buffer.EndTime - buffer.StartTime:F2} s, recording allocated {grew} bytes");
        // Nothing per pose or per frame: one small allocation a frame would already be over 40 KB here. The runtime may still
        // charge this thread a few KB once, when it recompiles the hot loop above while it runs.
        Assert.InRange(grew, 0, 16 * 1024);
        Assert.Equal(0, buffer.DroppedPoses);
        Assert.InRange(buffer.EndTime - buffer.StartTime, InstantReplay.Seconds - 1e-6, InstantReplay.Seconds + 1e-6);
        var newest = buffer.Frame(buffer.FrameCount - 1);
        var last = buffer.Segment(newest, newest.SegmentCount - 1);
        Assert.Equal((perFrame - 1) / 100, last.Actor);
        Assert.True(Vector3.Distance(new Vector3(frames - 1, ((perFrame - 1) % 100) * 0.01f, 0), buffer.Pose(last, last.PoseCount - 1).Position) < 1e-3f);
        var oldest = buffer.Frame(0);
        // The oldest frame's x is the number of frames already overwritten: with 1800 recorded and
        // 1201 held, it is 599.
        Assert.Equal(new Vector3(frames - buffer.FrameCount, 0, 0), buffer.Pose(buffer.Segment(oldest, 0), 0).Position);
    }

    [Fact]
    public void AFullRingDropsItsOldestFramesAFrameLargerThanTheRingKeepsWhatFitsAndPosesComeBackAsTheyWent()
    {
        int frames = 11;
        // One second at ten frames a second spans 11 frames, counting both ends. The budget covers
        // those frames and their segments plus exactly ten poses, so poses run out first.
        var buffer = new ReplayBuffer(frames * (ReplayBuffer.BytesPerFrame + ReplayBuffer.SegmentsPerFrame * ReplayBuffer.BytesPerSegment) + ReplayBuffer.BytesPerPose * 10,
            seconds: 1f, maxFrameRate: 10);
        Assert.Equal(10, buffer.PoseCapacity);
        var turn = Quaternion.Normalize(new Quaternion(-0.3f, 0.8f, 0.1f, -0.5f));
        for (int i = 0; i < 6; i++)
        {
            buffer.BeginFrame(i * 0.1);
            buffer.BeginActor(7, new Vector3(-300f, 2f, 250f));
            for (int k = 0; k < 3; k++)
                buffer.Add(k, new Vector3(-300f + i, 2f + k * 0.25f, 250f - 31f), turn);
            buffer.EndFrame();
        }
        // Ten poses hold three whole frames of three.
        Assert.Equal(3, buffer.FrameCount);
        // Six frames of three poses need 18 places; only frames 3, 4 and 5 remain, and frame 3
        // began at 0.3.
        Assert.Equal(0.3, buffer.StartTime, 9);
        var segment = buffer.Segment(buffer.Frame(0), 0);
        Assert.Equal(7, segment.Actor);
        var (part, position, rotation) = buffer.Pose(segment, 2);
        Assert.Equal(2, part);
        // Part 2 of frame 3 was written at x = -300 + 3, y = 2 + 2 × 0.25 and z = 250 - 31.
        Assert.True(Vector3.Distance(new Vector3(-297f, 2.5f, 219f), position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rotation)) > 0.999999f);
        // The frames held begin at 0.3, 0.4 and 0.5, so 0.45 falls in index 1. A time before the
        // start gives the oldest frame.
        Assert.Equal(1, buffer.FrameAt(0.45));
        Assert.Equal(0, buffer.FrameAt(-5));

        buffer.BeginFrame(0.6);
        buffer.BeginActor(1, Vector3.Zero);
        for (int k = 0; k < 12; k++)
            buffer.Add(k, new Vector3(k, 0, 0), Quaternion.Identity);
        buffer.EndFrame();
        // Twelve poses push out all older frames and still exceed the ten places, so the last two
        // are dropped. Only those count as dropped; poses lost with overwritten frames do not.
        Assert.Equal(1, buffer.FrameCount);
        Assert.Equal(10, buffer.Segment(buffer.Frame(0), 0).PoseCount);
        Assert.Equal(2, buffer.DroppedPoses);
    }
}
