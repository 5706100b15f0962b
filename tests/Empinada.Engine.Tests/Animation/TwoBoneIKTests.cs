/*
 * These tests check the two-bone solver on the rider's left leg: reaching the target, bending
 * toward the hint, blending by weight, and staying finite in degenerate cases. Leg wires up a
 * constraint with marker objects, a step solves it, and the joint positions are compared with
 * values worked out by hand. The thigh and shin are 0.5 m each, so at scale 1 the foot reaches at
 * most 1 m from HipJoint.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class TwoBoneIKTests
{
    // The left leg hangs straight down from (-0.1, 1, 0): knee at y 0.5, foot at y 0.
    private static readonly Vector3 HipJoint = new(-0.1f, 1f, 0f);

    /// <summary>
    /// Calling this twice on one rider stacks two constraints on the same leg, and they run in the
    /// order they were added. Without a hint position the Hint stays unset.
    /// </summary>
    private static TwoBoneIKConstraint Leg(Rider r, Vector3 target, Vector3? hint = null)
    {
        var ik = r.AddConstraint<TwoBoneIKConstraint>("leftFootIK");
        ik.Root = r.Bone(Rider.UpLeg);
        ik.Mid = r.Bone(Rider.Leg);
        ik.Tip = r.Bone(Rider.Foot);
        ik.Target = r.Marker("foot target", target);
        if (hint is { } h)
            ik.Hint = r.Marker("knee hint", h);
        return ik;
    }

    /// <summary>
    /// A solver could also meet its target by moving joints apart. This makes sure the leg got
    /// there by rotation alone.
    /// </summary>
    private static void AssertLengthsKept(Rider r)
    {
        Assert.Equal(0.5f, Vector3.Distance(r.Bone(Rider.UpLeg).Position, r.Bone(Rider.Leg).Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(r.Bone(Rider.Leg).Position, r.Bone(Rider.Foot).Position), 4);
    }

    /// <summary>
    /// The hint directions have no Y part, so they stand at right angles to the vertical hip-foot
    /// line and can be compared directly with the knee's offset from it. The flag chooses between a
    /// straight and an already bent starting leg.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(false, 0f, 0f, -1f)]
    [InlineData(false, -1f, 0f, 0f)]
    [InlineData(false, 1f, 0f, 0.2f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 0f, 0f, -1f)]
    [InlineData(true, -1f, 0f, 0f)]
    public void AReachableTargetIsMetWithinAMillimetreAndTheKneeBendsTowardTheHint(bool animatedBend, float hx, float hy, float hz)
    {
        using var r = new Rider();
        if (animatedBend) // the animation bends the knee toward -Z; the hint decides where it ends up
            r.Player.Play(new AnimationClip("crouch").SetRotation(Rider.UpLeg, Quat.Euler(30, 0, 0)).SetRotation(Rider.Leg, Quat.Euler(-60, 0, 0)));
        // The target is 0.7 m below the hip. With equal bones the knee lies level with the
        // midpoint, y 0.65, and sqrt(0.5² - 0.35²), about 0.36 m, to the side.
        var target = new Vector3(-0.1f, 0.3f, 0f);
        var hintDirection = new Vector3(hx, hy, hz);
        Leg(r, target, new Vector3(-0.1f, 0.5f, 0f) + hintDirection);
        r.Step();
        Near.Equal(target, r.Bone(Rider.Foot).Position, 1e-3f);
        AssertLengthsKept(r);
        var knee = r.Bone(Rider.Leg).Position;
        var offLine = knee - new Vector3(-0.1f, 0.65f, 0f); // the knee's side of the hip–foot line
        // A dot product above 0.99 allows the knee to stray about 8° from the hint's direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(offLine), Vector3.Normalize(hintDirection)) > 0.99f, $"knee at {knee}");
    }

    [Fact]
    public void TheSolutionHoldsInATurnedAndScaledRider()
    {
        using var r = new Rider();
        r.Root.Transform.LocalRotation = Quat.Euler(0, 90, 20);
        r.Root.Transform.LocalScale = new Vector3(1.5f);
        r.Skeleton.CaptureBindPose();
        var hip = r.Bone(Rider.UpLeg).Position;
        // The target is about 1.03 m away: within the scaled leg's 1.5 m, but beyond the unscaled
        // 1 m, so lengths must be taken in world space.
        var target = hip + new Vector3(0.3f, -0.9f, 0.4f);
        var ik = Leg(r, target, hip + new Vector3(0, -0.5f, 1f));
        r.Step();
        Near.Equal(target, r.Bone(Rider.Foot).Position, 1e-3f);
        // A 0.5 m thigh under a scale of 1.5 measures 0.75 m.
        Assert.Equal(0.75f, Vector3.Distance(hip, r.Bone(Rider.Leg).Position), 3);
        var knee = r.Bone(Rider.Leg).Position - hip;
        var line = Vector3.Normalize(target - hip);
        // Removing the part of the knee's offset along the hip-target line leaves only the
        // sideways bend, which must point to the hint's side.
        var side = knee - line * Vector3.Dot(knee, line);
        Assert.True(Vector3.Dot(side, ik.Hint!.Position - hip) > 0f, $"knee at {r.Bone(Rider.Leg).Position}");
    }

    [Fact]
    public void ABentLimbKeepsItsAnimatedBendWithoutAHint()
    {
        using var r = new Rider();
        r.Player.Play(new AnimationClip("crouch").SetRotation(Rider.Leg, Quat.Euler(-60, 0, 0)));
        var target = new Vector3(-0.1f, 0.4f, 0.3f);
        Leg(r, target);
        r.Step();
        Near.Equal(target, r.Bone(Rider.Foot).Position, 1e-3f);
        // The animation bends the knee backward (the shin swings toward +Z); the solution keeps that side.
        var line = Vector3.Normalize(target - HipJoint);
        var knee = r.Bone(Rider.Leg).Position - HipJoint;
        // The cross product's X is positive when the knee lies on the -Z side of the hip-target
        // line, and near zero for a straight leg.
        Assert.True(Vector3.Cross(line, knee).X > 0.01f, $"knee at {r.Bone(Rider.Leg).Position}");
    }

    [Theory]
    [InlineData(0f, 1f, 3f)]
    [InlineData(0f, -5f, 0f)]   // straight along the limb's own line
    [InlineData(2f, -1f, -1f)]
    public void AnUnreachableTargetStretchesTheLimbStraightTowardIt(float x, float y, float z)
    {
        using var r = new Rider();
        var target = new Vector3(x, y, z);
        Leg(r, target, new Vector3(-0.1f, 0.5f, 1f));
        r.Step();
        var toward = Vector3.Normalize(target - HipJoint);
        // Fully stretched, the knee sits 0.5 m and the foot 1 m along the direction to the target.
        Near.Equal(HipJoint + toward * 0.5f, r.Bone(Rider.Leg).Position, 1e-3f);
        Near.Equal(HipJoint + toward, r.Bone(Rider.Foot).Position, 1e-3f);
    }

    [Fact]
    public void HalfTheWeightTakesTheFootHalfWayAndStaysThere()
    {
        using var r = new Rider();
        var ik = Leg(r, new Vector3(-0.1f, 0.4f, 0.3f), new Vector3(-0.1f, 0.5f, 1f));
        ik.Weight = 0.5f;
        // Ten frames catch a blend that starts from its own last result: halving the remaining gap
        // each time would bring the foot almost onto the target.
        r.Step(10);
        Near.Equal(new Vector3(-0.1f, 0.2f, 0.15f), r.Bone(Rider.Foot).Position, 1e-3f);
        AssertLengthsKept(r);
        // The straight leg takes its bend plane from the hint, so even a half-weighted hint bends the knee straight at it.
        var knee = r.Bone(Rider.Leg).Position;
        Assert.Equal(-0.1f, knee.X, 3);
        Assert.True(knee.Z > 0.1f, $"knee at {knee}");
    }

    /// <summary>
    /// The shares follow from blending in sequence. At 0.5 each, the peg first takes the foot
    /// half-way, then the ground halves what is there, leaving 0.25 peg, 0.5 ground and 0.25
    /// animation. At 1 and 1 the ground replaces the peg entirely.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]   // the later constraint wins
    [InlineData(0.5f, 0.5f, 0.25f, 0.5f)]
    public void APegAndAGroundConstraintOnOneLegBlendInOrder(float pegWeight, float groundWeight, float pegShare, float groundShare)
    {
        using var r = new Rider();
        var peg = new Vector3(-0.1f, 0.5f, 0.5f);
        var ground = new Vector3(-0.4f, 0.2f, 0.1f);
        var onPeg = Leg(r, peg, new Vector3(-0.1f, 0.5f, 1f));
        var onGround = Leg(r, ground, new Vector3(-0.1f, 0.5f, 1f));
        (onPeg.Weight, onGround.Weight) = (pegWeight, groundWeight);
        r.Step(3);
        var animated = new Vector3(-0.1f, 0f, 0f);
        var expected = animated + (peg - animated) * pegShare + (ground - animated) * groundShare;
        Near.Equal(expected, r.Bone(Rider.Foot).Position, 1e-3f);
    }

    [Fact]
    public void TheFootTurnsToTheTargetByTheRotationWeight()
    {
        using var r = new Rider();
        var ik = Leg(r, new Vector3(-0.1f, 0.3f, 0.2f), new Vector3(-0.1f, 0.5f, 1f));
        ik.Target!.Rotation = Quat.Euler(-30, 20, 0);
        r.Step();
        Near.Equal(Quat.Euler(-30, 20, 0), r.Bone(Rider.Foot).Rotation);
        // The thigh and shin are still bent by the solve, but without rotation weight that bend
        // must not tilt the foot.
        ik.TargetRotationWeight = 0f;
        r.Step();
        Near.Equal(Quaternion.Identity, r.Bone(Rider.Foot).Rotation); // the animated world rotation
    }

    [Fact]
    public void DegenerateLimbsAndTargetsGiveNoNaN()
    {
        using var r = new Rider();
        var ik = Leg(r, HipJoint, new Vector3(-0.1f, 0.5f, 1f));
        r.Step(); // target on the hip joint: folded as far as the bones allow
        Near.Finite(r.Bone(Rider.Foot).Position);
        Near.Equal(HipJoint, r.Bone(Rider.Foot).Position, 1e-3f);
        // A hint on the hip joint itself gives no direction to bend toward.
        ik.Hint!.Position = HipJoint;
        r.Bone(Rider.Leg).LocalPosition = Vector3.Zero; // a thigh of no length
        // The zero-length thigh has to become part of the bind pose, or restoring that pose would
        // bring the 0.5 m back.
        r.Skeleton.CaptureBindPose();
        // The target is (0.4, -0.3, 0.2) from the hip, about 0.54 m. Only the 0.5 m shin is left
        // to reach it, so the foot ends 0.5 m along that line.
        ik.Target!.Position = new Vector3(0.3f, 0.7f, 0.2f);
        r.Step();
        Near.Finite(r.Bone(Rider.Leg).Position);
        Near.Finite(r.Bone(Rider.Foot).Position);
        Assert.True(float.IsFinite(r.Bone(Rider.UpLeg).Rotation.W));
        Near.Equal(HipJoint + Vector3.Normalize(new Vector3(0.4f, -0.3f, 0.2f)) * 0.5f, r.Bone(Rider.Foot).Position, 1e-3f);
    }
}
