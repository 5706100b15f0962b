/*
 * Exercises ConfigurableJoint in small simulated scenes: each test builds its own PhysicsScene,
 * configures a joint, advances the simulation and compares the resulting poses, speeds or joint
 * counters with hand-computed values. Slider and SwingingArm build the two rigs that several tests
 * use, and Droop reads the angle of a hinged arm. Forces, target rotations and rewritten joint
 * settings go in before the step that is to use them. Where a test is about changing a joint
 * already in use, it runs at least one step first, so that the first setup is neither what is
 * tested nor what is counted.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// The joint gets no connected body, so the slider runs against the world and travel is
    /// measured from where the body was placed. Sideways movement and turning are locked; Y may
    /// move 0.01 m either way, so a body built at Y = 2 stays between 1.99 and 2.01.
    /// </summary>
    private static ConfigurableJoint Slider(Rigidbody body)
    {
        var j = body.SceneObject.AddComponent<ConfigurableJoint>();
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.LinearLimit = new SoftJointLimit(0.01f);
        return j;
    }

    [Fact]
    public void ForkSliderStaysWithinItsLimitUnderHeavyLoad()
    {
        using var s = new PhysicsScene();
        var fork = s.Box(new Vector3(0, 2, 0), new Vector3(0.4f, 0.6f, 0.4f), 10f);
        var j = Slider(fork);
        // The drive alone cannot hold the load: 410 kg weighs about 4022 N, which would compress a
        // 20000 N/m spring by 0.2 m, twenty times the limit. The hard stop therefore has to carry
        // most of it, which is what the test puts under strain.
        j.YDrive = new JointDrive(20000f, 800f);
        // 400 kg resting on the fork, pushed sideways too.
        var load = s.Box(new Vector3(0, 2.8f, 0), new Vector3(1, 1, 1), 400f);
        for (int i = 0; i < 150; i++)
        {
            load.AddForce(new Vector3(300, 0, 150));
            s.Steps(1);
            float travel = fork.Transform.Position.Y - 2f;
            // The first steps absorb the load landing on the fork; after that the stop holds to 0.2 mm.
            Assert.InRange(travel, i < 5 ? -0.015f : -0.0102f, 0.0102f);
        }
        // At the end the fork must rest on the lower stop itself; the range check in the loop
        // would also pass for a fork hanging anywhere between the stops.
        Assert.Equal(-0.01f, fork.Transform.Position.Y - 2f, 5e-4f);
        Assert.Equal(0f, fork.Transform.Position.X, 2e-3f);
        Assert.Equal(0f, fork.Transform.Position.Z, 2e-3f);
        // Load gone: the drive brings it back to rest.
        s.World.Destroy(load.SceneObject);
        s.Seconds(1f);
        // The fork's own 98.1 N compresses the drive by 98.1 / 20000 = 4.9 mm. That is inside the
        // 10 mm limit, so this checks the drive without help from the stop.
        Assert.Equal(2f - 10f * 9.81f / 20000f, fork.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void SoftLimitSagsAsItsSpringSays()
    {
        using var s = new PhysicsScene();
        var fork = s.Box(new Vector3(0, 2, 0), new Vector3(0.2f, 0.6f, 0.2f), 10f);
        var j = Slider(fork);
        // Giving the limit a spring turns the hard stop into a soft one: movement past 0.01 m is
        // allowed but pushed back at 10000 N per metre, damped by 500. No YDrive is set, so only
        // the limit holds the fork up.
        j.LinearLimitSpring = new SoftJointLimitSpring(10000f, 500f);
        for (int i = 0; i < 150; i++)
        {
            fork.AddForce(new Vector3(0, -1000f, 0));
            s.Steps(1);
        }
        // Past the 0.01 m limit the spring carries weight plus load: (98.1 + 1000) / 10000.
        float expected = -(0.01f + (10f * 9.81f + 1000f) / 10000f);
        // The sum comes to 0.01 + 0.1098, so the fork should settle about 0.12 m below its start.
        Assert.Equal(expected, fork.Transform.Position.Y - 2f, 3e-3f);
    }

    /// <summary>
    /// Gravity is off for both bodies and nothing pushes them, so the joint is the only thing that
    /// can move them. Were its anchor to follow the centre of mass, the wheel would be dragged by
    /// up to the same (0, -0.2, 0.8) shift.
    /// </summary>
    [Fact]
    public void MovingTheCentreOfMassKeepsAJointOnItsPoint()
    {
        using var s = new PhysicsScene();
        var chassis = s.Box(new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 1.6f), 150f);
        chassis.UseGravity = false;
        var wheel = s.Sphere(new Vector3(0, 1, 1f), 0.2f, 8f);
        wheel.UseGravity = false;
        var j = wheel.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = chassis;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        s.Steps(2);
        // A bike shifts its centre of mass forward while throttling; the joint must stay where it was built.
        chassis.CenterOfMass = new Vector3(0, -0.2f, 0.8f);
        s.Steps(20);
        // The wheel is measured in the chassis's own space, so any movement of the pair together
        // does not count. It was built 1 m ahead of the chassis, hence (0, 0, 1).
        Assert.Equal(new Vector3(0, 0, 1f), chassis.Transform.InverseTransformPoint(wheel.Transform.Position), new VectorTolerance(2e-3f));
    }

    /// <summary>
    /// Three identical bikes stand 3 m apart with two joints each, and only the middle one has its
    /// centre of mass moved. The counters then show whether work spreads to joints on untouched
    /// bodies.
    /// </summary>
    [Fact]
    public void ACentreOfMassMovedEveryStepSetsUpOnlyTheJointsOnThatBody()
    {
        using var s = new PhysicsScene();
        var wheels = new List<Rigidbody>();
        var chassis = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var c = s.Box(new Vector3(3f * i, 1, 0), new Vector3(0.4f, 0.4f, 1.6f), 150f);
            c.UseGravity = false;
            chassis.Add(c);
            // The rear wheel is added before the front one, so bike i owns wheels[2 * i] at the
            // rear and wheels[2 * i + 1] at the front; the closing checks rely on this order.
            foreach (float z in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var wheel = s.Sphere(new Vector3(3f * i, 1, z), 0.2f, 8f);
                wheel.UseGravity = false;
                var j = wheel.SceneObject.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = c;
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                wheels.Add(wheel);
            }
        }
        s.Steps(2);
        // Read after two steps, so that setting up the six new joints is not counted.
        long before = s.Physics.JointUpdates, rebuilds = s.Physics.JointRebuilds;
        for (int i = 0; i < 10; i++)
        {
            // The middle bike's centre slides forward a little every step, as a throttling bike's does.
            chassis[1].CenterOfMass = new Vector3(0, -0.2f, 0.05f * (i + 1));
            s.Steps(1);
        }
        // Ten steps times the two joints on the middle chassis make 20; updating the joints of all
        // three bikes would give 60. The rebuild count must not move, since a shifted centre only
        // calls for an update.
        Assert.Equal(20, s.Physics.JointUpdates - before);
        Assert.Equal(rebuilds, s.Physics.JointRebuilds);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(0, 0, -1f), chassis[i].Transform.InverseTransformPoint(wheels[2 * i].Transform.Position), new VectorTolerance(2e-3f));
            Assert.Equal(new Vector3(0, 0, 1f), chassis[i].Transform.InverseTransformPoint(wheels[2 * i + 1].Transform.Position), new VectorTolerance(2e-3f));
        }
    }

    [Fact]
    public void AHingeReaimedEveryStepStaysOnItsFixedAxle()
    {
        using var s = new PhysicsScene();
        var carrier = s.Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), 10f);
        carrier.IsKinematic = true;
        var wheel = s.Sphere(new Vector3(0, 1, 0), 0.3f, 9f);
        var j = wheel.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = carrier;
        // The connected anchor is fixed by hand at the carrier's centre. That gives the repeated
        // rest capture a set point to return to, instead of wherever the pull has just left the
        // wheel.
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = Vector3.Zero;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        for (int i = 0; i < 300; i++)
        {
            // Pulled hard every step while its hinge is re-aimed, as a steered front wheel is.
            wheel.AddForce(new Vector3(0, -400f, 600f));
            j.CaptureRestPoseAtNextStep();
            s.Steps(1);
        }
        // The pull is about 720 N on 9 kg, so even a small offset accepted as the new rest on each
        // of the 300 steps would add up well past 0.02 m.
        Assert.InRange(Vector3.Distance(wheel.Transform.Position, carrier.Transform.Position), 0f, 0.02f);
    }

    [Fact]
    public void SwingArmHingeReturnsToRestUnderItsDrive()
    {
        using var s = new PhysicsScene();
        var (arm, _) = SwingingArm(s);
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            peak = MathF.Max(peak, Quat.Angle(arm.Transform.Rotation, Quaternion.Identity));
        }
        // Guards the next check: an arm that never moved would also be found at its rest angle.
        Assert.True(peak > 5f, $"the arm swung only {peak}°");
        // The arm was built unrotated, so its angle from identity is its deflection from rest.
        Assert.InRange(Quat.Angle(arm.Transform.Rotation, Quaternion.Identity), 0f, 0.5f);
        // The hinge point stayed put on the chassis.
        Assert.Equal(new Vector3(0, 1, -1f), arm.Transform.TransformPoint(new Vector3(0, 0, 0.5f)), new VectorTolerance(5e-3f));
    }

    [Fact]
    public void RewritingAJointWithItsOwnValuesKeepsItsRestAndItsConstraints()
    {
        using var s = new PhysicsScene();
        long rebuilds = 0, updates = 0;
        // The callback reads both counters after the joint's first step and before the arm is set
        // swinging, so the baseline already includes the initial setup.
        var (arm, j) = SwingingArm(s, () => (rebuilds, updates) = (s.Physics.JointRebuilds, s.Physics.JointUpdates));
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Written every step while the arm swings: had a write taken the swung pose as the new rest, the drive would hold the arm there.
            j.Axis = j.Axis;
            j.SecondaryAxis = j.SecondaryAxis;
            j.Anchor = j.Anchor;
            j.ConnectedAnchor = j.ConnectedAnchor;
            j.LowAngularXLimit = j.LowAngularXLimit;
            s.Steps(1);
            peak = MathF.Max(peak, Quat.Angle(arm.Transform.Rotation, Quaternion.Identity));
        }
        Assert.True(peak > 5f, $"the arm swung only {peak}°");
        Assert.InRange(Quat.Angle(arm.Transform.Rotation, Quaternion.Identity), 0f, 0.5f);
        // Neither count may change over 150 steps of rewriting: assigning a value the joint
        // already holds must cost neither a rebuild nor an update.
        Assert.Equal(rebuilds, s.Physics.JointRebuilds);
        Assert.Equal(updates, s.Physics.JointUpdates);
    }

    /// <summary>
    /// Each row gives the new hinge axis, the spin axis and whether that spin should survive. Spin
    /// about the hinge is free; spin across it meets the locked directions and must be stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, true)]
    [InlineData(1f, 0f, 0f, 1f, false)]
    [InlineData(0f, 1f, 0f, 1f, true)]
    [InlineData(0f, 1f, 1f, 0f, false)]
    public void ANewHingeAxisTakesEffectWithoutNewConstraints(float axisX, float axisY, float spinX, float spinY, bool turnsFreely)
    {
        using var s = new PhysicsScene();
        var carrier = s.Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), 10f);
        carrier.IsKinematic = true;
        var wheel = s.Sphere(new Vector3(0, 1, 0), 0.3f, 9f);
        wheel.UseGravity = false;
        // With no drag, a free wheel should still turn at its full 5 rad/s after 20 steps, so any
        // loss comes from the joint.
        wheel.AngularDrag = 0f;
        var j = wheel.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = carrier;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        // Brings the joint into use with its first axis, so that the axis written below changes a
        // working joint.
        s.Steps(1);
        long rebuilds = s.Physics.JointRebuilds;
        j.Axis = new Vector3(axisX, axisY, 0f);
        // The secondary axis must not be parallel to the main one, so it switches to X when the
        // hinge is along Y.
        j.SecondaryAxis = axisY > 0f ? Vector3.UnitX : Vector3.UnitY;
        var spin = new Vector3(spinX, spinY, 0f) * 5f;
        wheel.AngularVelocity = spin;
        s.Steps(20);
        // The dot product with the unit spin direction gives the speed left about that axis: 5 if
        // the hinge lets it through, 0 if it is blocked.
        Assert.Equal(turnsFreely ? 5f : 0f, Vector3.Dot(wheel.AngularVelocity, Vector3.Normalize(spin)), 0.05f);
        Assert.Equal(rebuilds, s.Physics.JointRebuilds);
    }

    [Fact]
    public void SlerpDriveTracksAMovingTarget()
    {
        using var s = new PhysicsScene();
        var bone = s.Box(new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.8f), 1f);
        bone.UseGravity = false;
        bone.MaxAngularVelocity = float.PositiveInfinity;
        var j = bone.SceneObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(1000f, 60f, 2000f);
        float worst = 0f;
        for (int i = 1; i <= 150; i++)
        {
            float t = i * 0.02f;
            var target = Quat.AngleAxis(60f * MathF.Sin(t * 2f), Vector3.UnitY) * Quat.AngleAxis(30f * t, Vector3.UnitX);
            j.TargetRotation = target;
            s.Steps(1);
            // The first 25 steps, half a second, are left out while the bone, starting from rest,
            // catches up with a target already moving.
            if (i > 25)
                worst = MathF.Max(worst, Quat.Angle(bone.Transform.Rotation, target));
        }
        // Some lag is expected: a damper of 60 against a spring of 1000 trails a turn by about
        // 0.06 s, and the target's yaw peaks at 120° a second, which makes roughly 7°.
        Assert.InRange(worst, 0f, 8f);
        Assert.Equal(new Vector3(0, 1, 0), bone.Transform.Position, new VectorTolerance(2e-3f));
    }

    /// <summary>
    /// The rows vary which body the joint treats as first and which axis it is built on.
    /// TargetRotationFor has to allow for both, so the same requested turn must give the same final
    /// pose in all of them.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0f)]
    [InlineData(true, 1f, 0f, 0f)]
    [InlineData(true, 0f, 1f, 0f)]
    public void TargetForATurnHoldsTheBodyTurnedFromTheCapturedRest(bool swap, float ax, float ay, float az)
    {
        using var s = new PhysicsScene();
        // A tilted anchor body and a bone hanging under it, captured at rest, then posed by hand before any physics step.
        var tilt = Quat.Euler(0f, 30f, 20f);
        var parent = s.Box(new Vector3(0, 2, 0), new Vector3(0.3f, 0.3f, 0.3f), 1f, tilt);
        parent.IsKinematic = true;
        var bone = s.Box(new Vector3(0, 2, 0), new Vector3(0.1f, 0.6f, 0.1f), 1f, tilt);
        bone.UseGravity = false;
        bone.MaxAngularVelocity = float.PositiveInfinity;
        var j = bone.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = parent;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.Axis = new Vector3(ax, ay, az);
        j.SecondaryAxis = ay > 0f ? Vector3.UnitX : Vector3.UnitY;
        j.SwapBodies = swap;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(1000f, 60f, 2000f);
        // Must come before the bone is posed by hand below; captured afterwards, the 50° pose
        // would become the rest and the target would be measured from it.
        j.CaptureRestPose();
        bone.Transform.Rotation = tilt * Quat.Euler(50f, 0f, 0f);
        var turn = Quat.Euler(-40f, 25f, 10f);
        j.TargetRotation = j.TargetRotationFor(turn);
        s.Seconds(1.5f);
        // The bone's rotation as seen from its parent. Both bodies started with the same tilt, so
        // their relative rest is identity and the result should equal the requested turn itself.
        var local = Quaternion.Conjugate(parent.Transform.Rotation) * bone.Transform.Rotation;
        Assert.InRange(Quat.Angle(local, turn), 0f, 2f);
    }

    [Fact]
    public void MotionsChangeAtRunTime()
    {
        using var s = new PhysicsScene();
        var body = s.Box(new Vector3(0, 2, 0), Vector3.One, 5f);
        var j = Slider(body);
        j.YMotion = ConfigurableJointMotion.Locked;
        s.Seconds(0.5f);
        Assert.Equal(2f, body.Transform.Position.Y, 2e-3f);
        j.YMotion = ConfigurableJointMotion.Free;
        s.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 m, from 2 down to roughly 0.8. X was left
        // locked and must still hold.
        Assert.True(body.Transform.Position.Y < 1f);
        Assert.Equal(0f, body.Transform.Position.X, 2e-3f);
    }

    [Fact]
    public void WrittenSteeringSticksWhenTheRestPoseIsTakenAgain()
    {
        using var s = new PhysicsScene();
        var fork = s.Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), 10f);
        fork.IsKinematic = true;
        var wheel = s.Sphere(new Vector3(0, 1, 0), 0.3f, 10f);
        wheel.UseGravity = false;
        wheel.AngularDrag = 0;
        wheel.MaxAngularVelocity = float.PositiveInfinity;
        var j = wheel.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = fork;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        s.Steps(1);
        float spin = 0f;
        for (int i = 0; i < 50; i++)
        {
            // Each step the handlebar's turn is written, spin kept, and the rest pose taken again, as the bike controller does.
            spin += 10f * 0.02f;
            var steer = Quat.AngleAxis(20f, Vector3.UnitY);
            wheel.Transform.Rotation = steer * Quat.AngleAxis(spin * 180f / MathF.PI, Vector3.UnitX);
            // The spin is turned with the steering so that it stays along the axle. Left on world
            // X, about 10 × sin 20° = 3.4 rad/s would lie across the hinge, where the locked
            // directions would remove it.
            wheel.AngularVelocity = Vector3.Transform(new Vector3(10f, 0, 0), steer);
            // Makes the steered pose the one the locked directions hold; otherwise they would pull
            // the wheel back towards its unsteered rest.
            j.CaptureRestPoseAtNextStep();
            s.Steps(1);
        }
        // Spinning about its own X axis does not move the wheel's right vector, so that vector
        // shows the steering alone. At 20° it is (cos 20°, 0, -sin 20°), which is why Z is negated
        // below.
        var right = wheel.Transform.Right;
        Assert.Equal(20f, MathF.Atan2(-right.Z, right.X) * 180f / MathF.PI, 0.5f);
        Assert.Equal(10f, wheel.AngularVelocity.Length(), 0.05f);
    }

    /// <summary>
    /// The bone is put 1 m away from its locked point and given a single step. With projection it
    /// must be back within 0.01 m, closer than the 0.05 m distance that triggers it; without, one
    /// step must leave at least 0.1 m of error.
    /// </summary>
    [Theory]
    [InlineData(JointProjectionMode.PositionAndRotation, 0f, 0.01f)]
    [InlineData(JointProjectionMode.None, 0.1f, 1f)]
    public void ProjectionRemovesDriftBeyondItsDistance(JointProjectionMode mode, float minError, float maxError)
    {
        using var s = new PhysicsScene();
        var bone = s.Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.5f), 1f);
        bone.UseGravity = false;
        var j = bone.SceneObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ProjectionMode = mode;
        j.ProjectionDistance = 0.05f;
        s.Steps(1);
        bone.Transform.Position = new Vector3(0, 1, 1f);
        s.Steps(1);
        float error = Vector3.Distance(bone.Transform.Position, new Vector3(0, 1, 0));
        Assert.InRange(error, minError, maxError);
    }

    [Fact]
    public void HingeLimitsKeepTheirZeroWhenChangedWhileDeflected()
    {
        using var s = new PhysicsScene();
        // A horizontal arm hinged at its back end; gravity swings it down onto the limit.
        var arm = s.Box(new Vector3(0, 2, 0.5f), new Vector3(0.1f, 0.1f, 1f), 2f);
        var j = arm.SceneObject.AddComponent<ConfigurableJoint>();
        // The anchor is the arm's back end: its centre is at Z = 0.5, so the hinge lies at the
        // world point (0, 2, 0).
        j.Anchor = new Vector3(0, 0, -0.5f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.LowAngularXLimit = new SoftJointLimit(-10f);
        j.HighAngularXLimit = new SoftJointLimit(10f);
        s.Seconds(1.5f);
        Assert.Equal(10f, Droop(arm), 1f);
        // Written while the arm rests 10° down on its old stop. If the joint took that pose as its
        // new zero, the arm would end up 30° down instead of 20°.
        j.LowAngularXLimit = new SoftJointLimit(-20f);
        j.HighAngularXLimit = new SoftJointLimit(20f);
        s.Seconds(1.5f);
        Assert.Equal(20f, Droop(arm), 1f);
    }

    /// <summary>
    /// Degrees the arm points below the horizontal, positive downwards: forward is (0, -sin a, cos
    /// a) for a droop of a, so negating Y recovers a. This is also the direction in which the high
    /// limit stops the arm.
    /// </summary>
    private static float Droop(Rigidbody arm)
    {
        var f = arm.Transform.Forward;
        return MathF.Atan2(-f.Y, f.Z) * 180f / MathF.PI;
    }

    /// <summary>An arm hinged 0.5 m behind its centre on a fixed chassis, held by a drive, settled one step and then set
    /// turning about its hinge; <paramref name="settled"/> runs between the two.</summary>
    private static (Rigidbody Arm, ConfigurableJoint Joint) SwingingArm(PhysicsScene s, Action? settled = null)
    {
        var chassis = s.Box(new Vector3(0, 1, 0), new Vector3(1, 0.5f, 2), 150f);
        chassis.IsKinematic = true;
        var arm = s.Box(new Vector3(0, 1, -1.5f), new Vector3(0.2f, 0.1f, 1f), 10f);
        arm.UseGravity = false;
        var j = arm.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = chassis;
        j.Anchor = new Vector3(0, 0, 0.5f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = new JointDrive(400f, 40f);
        // Lets the joint take its rest pose with the arm still level and motionless, before any
        // speed is given.
        s.Steps(1);
        settled?.Invoke();
        arm.AngularVelocity = new Vector3(4, 0, 0);
        // The centre must move along with the spin about the hinge: (4, 0, 0) × (0, 0, -0.5) = (0,
        // 2, 0), or 2 m/s upwards. With spin alone the hinge point would start off moving, and the
        // joint would use up part of the swing correcting it.
        arm.Velocity = Vector3.Cross(new Vector3(4, 0, 0), new Vector3(0, 0, -0.5f));
        return (arm, j);
    }
}
