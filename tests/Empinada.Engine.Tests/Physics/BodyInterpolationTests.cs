/*
 * Tests that bodies simulated in fixed steps are shown moving smoothly at another frame rate.
 * Moving builds the same scene with or without interpolation, and its Follower records the X
 * position seen in each late frame step. One test compares the two scenes over 120 frames, the
 * other moves a body by hand between steps.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public sealed class BodyInterpolationTests
{
    /// <summary>Notes where a body is shown at the late frame step, as a camera following it would.</summary>
    private sealed class Follower : Component
    {
        public Transform Target = null!;
        public readonly List<float> Seen = [];

        protected override void LateFrameStep() => Seen.Add(Target.Position.X);
    }

    /// <summary>
    /// Both bodies move at 6 m/s along X without gravity. The child is a body of its own under a
    /// moving parent, so a blend applied to both transforms would show up as a doubled move.
    /// </summary>
    private static (PhysicsScene Scene, Rigidbody Body, Rigidbody Child, Follower Follower) Moving(bool interpolate)
    {
        var s = new PhysicsScene();
        if (interpolate)
            BodyInterpolation.Enable(s.World);
        var rb = s.Box(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6, 0, 0);
        var child = s.Box(new Vector3(0, 3, 0), Vector3.One);
        child.Transform.SetParent(rb.Transform);
        child.UseGravity = false;
        child.Velocity = new Vector3(6, 0, 0);
        var follower = s.World.CreateObject("camera").AddComponent<Follower>();
        follower.Target = rb.Transform;
        return (s, rb, child, follower);
    }

    [Fact]
    public void At60FramesOver50StepsASteadyBodyIsShownMovingEvenlyEveryFrameAndSimulatesAsWithout()
    {
        var (shown, body, child, follower) = Moving(interpolate: true);
        var (plain, plainBody, plainChild, plainFollower) = Moving(interpolate: false);
        using var shownScene = shown;
        using var plainScene = plain;
        for (int frame = 0; frame < 120; frame++)
        {
            shown.World.Step(1f / 60f);
            plain.World.Step(1f / 60f);
        }
        // At 6 m/s a frame of 1/60 s covers 0.1 m, whereas a physics step of 1/50 s covers 0.12 m.
        // The first ten moves are left out so that only steady motion is judged.
        var moves = follower.Seen.Zip(follower.Seen.Skip(1), (a, b) => b - a).Skip(10).ToList();
        Assert.All(moves, m => Assert.Equal(0.1f, m, 1e-3f));
        // Without it the shown pose stands still one frame in six.
        Assert.Contains(plainFollower.Seen.Zip(plainFollower.Seen.Skip(1), (a, b) => b - a), m => m < 1e-4f);
        // A child body is shown between its own steps too, not carried a second time by its parent's blend.
        Assert.Equal(shown.World.Time.TimeAsDouble * 6 - 0.12, child.Transform.Position.X, 1e-3);
        Assert.Equal(3f, child.Transform.Position.Y, 1e-4f);

        // SyncedPosition gives the simulated position, not the blended one, so it must match the
        // scene that runs without interpolation.
        Assert.Equal(plainBody.Transform.Position.X, body.SyncedPosition.X, 1e-4f);
        Assert.Equal(plainChild.Transform.Position.X, child.SyncedPosition.X, 1e-4f);
    }

    [Fact]
    public void ABodyMovedWhileShownBetweenStepsKeepsTheMove()
    {
        var (scene, body, _, _) = Moving(interpolate: true);
        using var s = scene;
        s.World.Step(1f / 60f);
        s.World.Step(1f / 60f);
        // The write lands while the transform holds a blended pose. If the next blend overwrote
        // it, X would be back below 1; the 0.2 m allowed covers the body's own travel.
        body.Transform.Position = new Vector3(50, 0, 0);
        s.World.Step(1f / 60f);
        Assert.InRange(body.Transform.Position.X, 50f, 50.2f);
    }
}
