/*
 * Checks where the camera ends up when a CameraRigBrain chooses among FreeLookRigs and places
 * itself on the chosen one's orbit. Scene builds a bike and two rigs of different priority; tests
 * change axes, orbits or priorities, step the world and compare the brain's transform with a
 * position worked out by hand. The axis and orbit tests read the rig directly and need no step.
 * The sight-line test builds its own scene, with a wall between the bike and the orbit.
 */
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.CameraRig;

public class FreeLookRigTests
{
    private static (TestWorld T, CameraRigBrain Brain, FreeLookRig A, FreeLookRig B) Scene()
    {
        var t = new TestWorld();
        var bike = t.World.CreateObject("bike", new Vector3(10, 0, 0));
        bike.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +X
        var brain = t.World.CreateObject("Main Camera").AddComponent<CameraRigBrain>();
        // Without a blend one step puts the camera exactly on the live rig's pose, which the exact
        // positions below depend on.
        brain.BlendTime = 0f;
        var a = t.World.CreateObject("CM FreeLook1").AddComponent<FreeLookRig>();
        var b = t.World.CreateObject("CM FreeLook2").AddComponent<FreeLookRig>();
        a.Follow = b.Follow = bike.Transform;
        a.Priority = 10;
        b.Priority = 0;
        return (t, brain, a, b);
    }

    [Fact]
    public void TheHighestPriorityRigPlacesTheCameraBehindItsTarget()
    {
        var (t, brain, a, b) = Scene();
        using var _ = t;
        a.MiddleRig.Radius = 6f;
        a.MiddleRig.Height = 2f;
        t.Step();
        Assert.Same(a, brain.LiveRig);
        // Middle orbit (Y = 0.5), heading 0 relative to a bike facing +X: 6 m behind it, 2 m up.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), brain.Transform.Position) < 1e-3f, brain.Transform.Position.ToString());
        // A dot product of 0.9 allows about 26 degrees off +X, room for the downward tilt from 2 m
        // up.
        Assert.True(Vector3.Dot(brain.Transform.Forward, Vector3.UnitX) > 0.9f);

        b.Priority = 20;
        b.XAxis.Value = 90f;   // a quarter turn clockwise seen from above: beside the bike, on its left
        t.Step();
        Assert.Same(b, brain.LiveRig);
        // The rig's 90 degrees add to the bike's 90, giving 180, which faces -Z; behind that is
        // +Z, so the radius lands on Z. Only A's orbit was changed, so B's own height and radius
        // are read here.
        var (h, r) = b.OrbitAt(0.5f);
        Assert.True(Vector3.Distance(new Vector3(10, h, r), brain.Transform.Position) < 1e-3f, brain.Transform.Position.ToString());
    }

    /// <summary>
    /// Y runs 0 bottom, 0.5 middle, 1 top; -3 is clamped to 0 and so gives the bottom orbit again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 1.3f)]
    [InlineData(0.5f, 2.5f, 3f)]
    [InlineData(1f, 4.5f, 1.75f)]
    [InlineData(-3f, 0.4f, 1.3f)]
    public void TheHeightAxisRunsFromTheBottomToTheTopOrbit(float y, float height, float radius)
    {
        var (t, _, a, _) = Scene();
        using var disposal = t;
        var (hh, rr) = a.OrbitAt(y);
        Assert.Equal(height, hh, 4);
        Assert.Equal(radius, rr, 4);
    }

    [Fact]
    public void AxesWrapTheHeadingAndClampTheHeight()
    {
        var (t, _, a, _) = Scene();
        using var disposal = t;
        // 190 wraps to 190 - 360 = -170.
        a.XAxis.Value = 190f;
        Assert.Equal(-170f, a.XAxis.Value, 3);
        a.YAxis.Value = 3f;
        Assert.Equal(1f, a.YAxis.Value);
        // NaN must not get into the orbit: the axis still reads 1 after it.
        a.YAxis.Value = float.NaN;
        Assert.Equal(1f, a.YAxis.Value);
    }

    [Fact]
    public void ADisabledRigGivesWayAndSwitchesBlend()
    {
        var (t, brain, a, b) = Scene();
        using var disposal = t;
        brain.BlendTime = 0.5f;
        // Half a turn puts B's pose on the far side of the bike, far enough from A's for a blend
        // to show.
        b.XAxis.Value = 180f;
        t.Step();
        var before = brain.Transform.Position;
        a.Enabled = false;
        // One 0.1 s frame into a 0.5 s blend, the camera must have left the old pose and not yet
        // reached the new one; ten more frames outlast the blend.
        t.Step(1, 0.1f);
        Assert.Same(b, brain.LiveRig);
        b.TryGetPose(out var target, out _);
        var mid = brain.Transform.Position;
        Assert.True(Vector3.Distance(mid, before) > 0.01f && Vector3.Distance(mid, target) > 0.01f, "switch did not blend");
        t.Step(10, 0.1f);
        Assert.True(Vector3.Distance(target, brain.Transform.Position) < 1e-3f);
    }
}

public class SightLineTests
{
    [Theory]
    // A wall 3 m behind the bike, between it and the camera's 6 m orbit: the camera stands just in front of it.
    [InlineData(false, 3f - SightLine.Margin)]
    // A moving body in the same place is looked past: the camera keeps its orbit.
    [InlineData(true, 6f)]
    public void FixedSceneryBetweenTheBikeAndTheCameraPullsTheCameraInFrontOfIt(bool moving, float distance)
    {
        using var t = new TestWorld();
        var bike = t.World.CreateObject("bike", Vector3.Zero);
        var brain = t.World.CreateObject("Main Camera").AddComponent<CameraRigBrain>();
        brain.BlendTime = 0f;
        var rig = t.World.CreateObject("CM FreeLook1").AddComponent<FreeLookRig>();
        rig.Follow = bike.Transform;
        rig.LookAtHeight = 1f;
        rig.MiddleRig.Height = 1f;
        rig.MiddleRig.Radius = 6f;
        // The wall is 1 m thick and centred at z = -3.5, so its near face is at z = -3, 3 m from
        // the aim point. The orbit and the aim are both 1 m up, which keeps the line level and the
        // distances plain.
        var wall = t.World.CreateObject("parede", new Vector3(0, 1, -3.5f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
        if (moving)
            wall.AddComponent<Rigidbody>().IsKinematic = true;
        t.Step();

        var aim = new Vector3(0, 1, 0);
        Assert.Equal(distance, Vector3.Distance(aim, brain.Transform.Position), 2);
        // A ray from the camera to the aim meets the moving wall, proving it really stands in
        // between, and meets nothing once the camera is in front of the fixed one.
        Assert.Equal(moving, PhysicsWorld.Of(t.World).Raycast(brain.Transform.Position, Vector3.Normalize(aim - brain.Transform.Position), out _, 10f));
    }
}
