/*
 * These tests pin down when rig constraints run: after the frame's game code and animation, before
 * late steps, and in hierarchy order among themselves. The first test uses the Probe component,
 * which moves a target early in the frame and records the pose late in it. The others put aim
 * constraints on the head and read which way it faces after a step, since a constraint at full
 * weight that runs later overrides an earlier one.
 */
using System.Collections;
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class RigOrderTests
{
    /// <summary>Game code: moves the foot target in its frame step, lifts it in a routine, and reads the pose in its late step.</summary>
    private sealed class Probe : Component
    {
        public Transform? FootTarget;
        public Transform? Foot;
        public Transform? Head;
        public Vector3 FootSeen;
        public Quaternion HeadSeen;

        protected override void OnStart() => StartRoutine(Lift());

        /// <summary>
        /// The position is set outright, so the routine's lifts cannot pile up from frame to frame.
        /// Z changes with the frame count, so a foot still solved for the previous frame's target
        /// would be 0.1 m off and fail.
        /// </summary>
        protected override void FrameStep() => FootTarget!.Position = new Vector3(-0.1f, 0.3f, 0.1f * Time.FrameCount);

        protected override void LateFrameStep()
        {
            // The pose is copied here because the test is about what late game code sees, not
            // about the pose left once the step has ended.
            FootSeen = Foot!.Position;
            HeadSeen = Head!.LocalRotation;
        }

        private IEnumerator Lift()
        {
            while (true)
            {
                FootTarget!.Position += new Vector3(0, 0.1f, 0);
                yield return null;
            }
        }
    }

    [Fact]
    public void TheLateStepSeesTheAnimationThenTheConstraintsOfTheSameFrame()
    {
        using var r = new Rider();
        r.Player.Play(new AnimationClip("ride").SetRotation(Rider.Leg, Quat.Euler(-80, 0, 0)).SetRotation(Rider.Head, Quat.Euler(20, 0, 0)));
        var ik = r.AddConstraint<TwoBoneIKConstraint>("leftFootIK");
        (ik.Root, ik.Mid, ik.Tip, ik.Target) = (r.Bone(Rider.UpLeg), r.Bone(Rider.Leg), r.Bone(Rider.Foot), r.Marker("target", Vector3.Zero));
        var head = r.AddConstraint<MultiAimConstraint>("headIK");
        head.ConstrainedObject = r.Bone(Rider.Head);
        head.Sources.Add(new ConstraintSource(r.Marker("look", new Vector3(5, 1.7f, 0))));
        // At zero weight the aim must let the clip's 20° head turn through untouched, which shows
        // that the animation was applied this frame.
        head.Weight = 0f;
        // The fields are filled after the component is added but before the first step, because
        // Lift uses FootTarget as soon as it runs.
        var probe = r.Root.AddComponent<Probe>();
        (probe.FootTarget, probe.Foot, probe.Head) = (ik.Target, r.Bone(Rider.Foot), r.Bone(Rider.Head));

        for (int frame = 0; frame < 3; frame++)
        {
            r.Step();
            Near.Equal(ik.Target.Position, probe.FootSeen, 1e-3f);
            // The routine's first run comes before the first frame step; from then on it runs after the frame steps.
            Assert.Equal(frame == 0 ? 0.3f : 0.4f, probe.FootSeen.Y, 3);
            Near.Equal(Quat.Euler(20, 0, 0), probe.HeadSeen);
        }
    }

    [Fact]
    public void ConstraintsRunInHierarchyOrder()
    {
        using var r = new Rider();
        var left = r.AddConstraint<MultiAimConstraint>("look left");
        var right = r.AddConstraint<MultiAimConstraint>("look right");
        // The head sits at y 1.7 (1 + 0.3 + 0.4), level with both markers, so each aim points it
        // exactly along -X or +X.
        foreach (var (aim, x) in new[] { (left, -5f), (right, 5f) })
        {
            aim.ConstrainedObject = r.Bone(Rider.Head);
            aim.Sources.Add(new ConstraintSource(r.Marker("look", new Vector3(x, 1.7f, 0))));
        }
        r.Step();
        Assert.Equal([left, right], r.Rig.Constraints);
        Near.Equal(Vector3.UnitX, r.Bone(Rider.Head).Forward);
        // As first sibling the right aim now runs before the left one, whose result therefore
        // stands.
        right.Transform.SetSiblingIndex(0);
        r.Step();
        Near.Equal(-Vector3.UnitX, r.Bone(Rider.Head).Forward);
        left.Enabled = false;
        r.Step();
        Assert.Equal([right], r.Rig.Constraints);
        Near.Equal(Vector3.UnitX, r.Bone(Rider.Head).Forward);
    }

    [Fact]
    public void ANestedRigSolvesItsOwnConstraintsOnce()
    {
        using var r = new Rider();
        _ = r.Rig;
        var inner = r.Root.CreateChild("head rig");
        var innerRig = inner.AddComponent<RigBuilder>();
        var aim = inner.CreateChild("headIK").AddComponent<MultiAimConstraint>();
        aim.ConstrainedObject = r.Bone(Rider.Head);
        aim.Sources.Add(new ConstraintSource(r.Marker("look", new Vector3(5, 1.7f, 0))));
        // The marker lies 90° to the side, so the aim stops at the 30° limit.
        aim.MaxLimit = 30f;
        r.Step();
        Assert.Empty(r.Rig.Constraints);
        Assert.Equal([aim], innerRig.Constraints);
        Near.Equal(Quat.Euler(0, 30, 0), r.Bone(Rider.Head).LocalRotation);
    }

    [Fact]
    public void WithoutAnimationTheConstraintsStartFromTheBindPoseEachFrame()
    {
        using var r = new Rider();
        r.Player.Enabled = false;
        var aim = r.AddConstraint<MultiAimConstraint>("headIK");
        aim.ConstrainedObject = r.Bone(Rider.Head);
        aim.Sources.Add(new ConstraintSource(r.Marker("look", new Vector3(5, 1.7f, 0))));
        aim.MaxLimit = 30f;
        // Five frames give the same 30° as one: the head returns to its bind pose before each
        // solve, so the turns do not add up.
        r.Step(5);
        Near.Equal(Quat.Euler(0, 30, 0), r.Bone(Rider.Head).LocalRotation);
        // With no weight left, the head must go back to the bind pose and not keep the last solved
        // turn.
        aim.Weight = 0f;
        r.Step();
        Near.Equal(Quaternion.Identity, r.Bone(Rider.Head).LocalRotation);
    }

    [Fact]
    public void RidersInSeparateWorldsDoNotShareARig()
    {
        using var a = new Rider();
        using var b = new Rider();
        var aim = a.AddConstraint<MultiAimConstraint>("headIK");
        aim.ConstrainedObject = a.Bone(Rider.Head);
        aim.Sources.Add(new ConstraintSource(a.Marker("look", new Vector3(5, 1.7f, 0))));
        // Rider b has no rig and plays no clip, so this hand-set turn must survive both worlds'
        // steps.
        b.Bone(Rider.Head).LocalRotation = Quat.Euler(0, -10, 0);
        a.Step();
        b.Step();
        Near.Equal(Vector3.UnitX, a.Bone(Rider.Head).Forward);
        Near.Equal(Quat.Euler(0, -10, 0), b.Bone(Rider.Head).LocalRotation);
    }
}
