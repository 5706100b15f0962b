/*
 * Throws ragdolls from real bikes and checks their set-up, the copying of the rider's pose, the
 * joint drives, the camera and how the body comes to rest. RagdollFixture.Throw only creates the
 * ragdoll and names its owner; MotoRagdollJointImitation sets itself up during the next frame.
 * Tests therefore write speeds, poses and settings before that frame and read the results after
 * it. From then on the MotoRagdollJointConfig on each joint pulls its physical bone toward the
 * bone of the same name in an animated copy. Each test owns its world through a RideFixture or
 * LocalRoom and disposes of it at the end.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Bike;

/// <summary>The thrown rider's ragdoll next to real bikes on flat ground, at 60 frames and 50 physics steps a second.</summary>
public class RagdollTests(ITestOutputHelper output)
{
    /// <summary>A seated crash pose: knees bent, thighs forward, arms reaching to the bars, head up.</summary>
    private static readonly Dictionary<string, Vector3> Seated = new()
    {
        [HumanoidSkeleton.Side(true, "UpLeg")] = new(-80f, 0f, 0f),
        [HumanoidSkeleton.Side(false, "UpLeg")] = new(-80f, 0f, 0f),
        [HumanoidSkeleton.Side(true, "Leg")] = new(85f, 0f, 0f),
        [HumanoidSkeleton.Side(false, "Leg")] = new(85f, 0f, 0f),
        [HumanoidSkeleton.Side(true, "Arm")] = new(0f, 60f, 30f),
        [HumanoidSkeleton.Side(false, "Arm")] = new(0f, -60f, -30f),
        [HumanoidSkeleton.Side(true, "ForeArm")] = new(0f, 30f, 0f),
        [HumanoidSkeleton.Side(false, "ForeArm")] = new(0f, -30f, 0f),
        [HumanoidSkeleton.Spine1] = new(15f, 0f, 0f),
        [HumanoidSkeleton.Head] = new(-10f, 0f, 0f),
    };

    /// <summary>Another rider's pose: leaning the other way, one knee straight, arms low.</summary>
    private static readonly Dictionary<string, Vector3> Sprawled = new()
    {
        [HumanoidSkeleton.Side(true, "UpLeg")] = new(-20f, 0f, -15f),
        [HumanoidSkeleton.Side(false, "UpLeg")] = new(-60f, 0f, 10f),
        [HumanoidSkeleton.Side(true, "Leg")] = new(5f, 0f, 0f),
        [HumanoidSkeleton.Side(false, "Leg")] = new(120f, 0f, 0f),
        [HumanoidSkeleton.Side(true, "Arm")] = new(0f, -20f, 70f),
        [HumanoidSkeleton.Side(false, "Arm")] = new(0f, 20f, -70f),
        [HumanoidSkeleton.Spine1] = new(-10f, 20f, 5f),
        [HumanoidSkeleton.Head] = new(30f, -20f, 0f),
    };

    [Fact]
    public void TwoRidersCrashingTogetherEachGetARagdollOfTheirOwnBikeAndPose()
    {
        using var room = new LocalRoom(3, 4);
        // Gives the bikes time to spawn before they are listed.
        room.Step(30);
        var world = room.Host.World;
        // Sorted by owner, so that one index stands for the same bike, pose, rider and ragdoll in
        // all the lists below.
        var bikes = room.Host.SpawnedBikes().Select(o => o.SceneObject).OrderBy(b => b.GetComponent<MotoController>()!.OwnerClientId).ToList();
        // The ragdolls find their bikes by owner id, so two equal ids would make the test
        // meaningless.
        Assert.NotEqual(bikes[0].GetComponent<MotoController>()!.OwnerClientId, bikes[1].GetComponent<MotoController>()!.OwnerClientId);
        var poses = new[] { Seated, Sprawled };
        var riders = bikes.Select((b, i) => RagdollFixture.PoseRider(b, poses[i])).ToList();
        // Both crash reactions run in the same frame.
        var setups = bikes.Select(b => RagdollFixture.Throw(world, b)).ToList();
        // The set-up runs at the start of the next frame, before its physics moves the bikes.
        var expected = bikes.Select((b, i) => new Vector3(riders[i].Transform.Position.X, b.Transform.Position.Y, riders[i].Transform.Position.Z)).ToList();
        // Headings and seats are read before the step, because the same frame also runs physics
        // and would move what they are compared with.
        var facing = riders.Select(r => r.Transform.Rotation).ToList();
        var seats = riders.Select(r => RagdollFixture.Find(r, HumanoidSkeleton.Hips)!.Transform.Position).ToList();
        room.Host.Step(1);
        for (int i = 0; i < 2; i++)
        {
            // A set-up that simply took the first bike or rider it found would pass for one index
            // and fail for the other.
            Assert.Same(bikes[i].GetComponent<MotoController>(), setups[i].motoController);
            Assert.Same(riders[i], setups[i].CharacterCopyPosition);
            // A copy's pose may take one more network sample before the set-up reads it.
            Assert.True(Vector3.Distance(expected[i], setups[i].Transform.Position) < 0.05f, $"ragdoll {i} starts at {setups[i].Transform.Position}, not {expected[i]}");
            Assert.InRange(Quat.Angle(facing[i], setups[i].Transform.Rotation), 0f, 2f);
            // The body starts on the seat, hips on the rider's hips.
            Assert.True(Vector3.Distance(seats[i], setups[i].Transform.GetChild(0).Position) < 0.1f, $"ragdoll {i}'s hips start off the seat");
        }
        for (int i = 0; i < 2; i++)
        {
            // Both ragdolls have the same bone names, so each driver must point back to the
            // ragdoll it belongs to.
            Assert.All(setups[i].confJoints, j => Assert.Same(setups[i], j.GetComponent<MotoRagdollJointConfig>()!.ragdollJointImitation));
            foreach (var (bone, euler) in poses[i])
            {
                // The search starts at the physical hips, since the animated copy uses the same
                // bone names.
                var physical = RagdollFixture.Find(setups[i].Transform.GetChild(0).SceneObject, bone)!.Transform;
                // The pose was copied at the last late step; the physics since then only starts to pull toward the brace.
                Assert.InRange(Quat.Angle(physical.LocalRotation, Quat.Euler(euler)), 0f, 12f);
            }
        }
    }

    /// <summary>
    /// The speed is the chassis velocity times the multiplier, or, when the chassis is kinematic,
    /// the speed the rider publishes along the bike's forward direction. The heading of 40° spreads
    /// 20 m/s over both ground axes, about 12.9 and 15.3 m/s, so a launch along a fixed axis would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.6f, false)]
    [InlineData(1f, true)]
    public void EveryBoneIsLaunchedWithTheBikeAndSetUpForATumble(float multiplier, bool copy)
    {
        using var ride = new RideFixture(0, heading: 40f);
        ride.Moto.rb!.Velocity = ride.Root.Transform.Forward * 20f;
        // Worked out before the throw, from the velocity that the set-up will find on the chassis.
        var launch = ride.Moto.rb.Velocity * multiplier;
        if (copy)
        {
            // A copy's chassis follows the owner's poses and reads still; the rider's published speed tells how fast it went.
            ride.Moto.rb.IsKinematic = true;
            ride.Root.GetComponentInChildren<MotoAnimController>()!.speed.Value = 20f;
            // No multiplier is needed here, as the copy case runs only with 1.
            launch = ride.Root.Transform.Forward * 20f;
        }
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        // Both settings are written between the throw and the first frame; the set-up reads them
        // there, so later changes would come too late for the launch.
        setup.launchVelocityMultiplier = multiplier;
        setup.bodyPartMass = 2;
        GameStep.Frames(ride.World);

        var bodies = RagdollFixture.Bodies(setup);
        Assert.Equal(11, bodies.Count);
        // Eleven bones linked into one body need ten joints, one fewer than the bones.
        Assert.Equal(10, setup.confJoints.Count);
        foreach (var body in bodies)
        {
            // One physics step has passed since the launch: gravity only.
            var v = body.Velocity;
            Assert.Equal(launch.X, v.X, 0.05f);
            Assert.Equal(launch.Z, v.Z, 0.05f);
            // With ordinary gravity of 9.81 m/s², one step of 1/50 s takes off about 0.2 m/s. Two
            // steps would take off about 0.39 and fall outside the range.
            Assert.InRange(v.Y - launch.Y, -0.3f, 0.05f);
            Assert.Equal(2f, body.Mass);
            Assert.Equal(4, body.SolverIterations);
            // Without a cap on spin, limbs can whirl as fast as the crash makes them.
            Assert.True(float.IsPositiveInfinity(body.MaxAngularVelocity));
        }
        foreach (var joint in setup.confJoints)
        {
            Assert.Equal(JointProjectionMode.PositionAndRotation, joint.ProjectionMode);
            Assert.Equal(CollisionDetectionMode.Continuous, joint.ConnectedBody!.CollisionDetection);
        }
    }

    /// <summary>
    /// Gravity and speed are taken away so that the joint springs alone decide where the bones end
    /// up. The first half checks how each joint is configured, the second that the drive really
    /// brings its bone to the target.
    /// </summary>
    [Fact]
    public void DriversHoldEveryJointWithASlerpSpringTowardTheMatchingAnimatedBone()
    {
        using var ride = new RideFixture(0);
        PhysicsWorld.Of(ride.World).Gravity = Vector3.Zero;
        ride.Moto.rb!.Velocity = Vector3.Zero;
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        setup.Stiffness = 900f;
        setup.jointAngularDamping = 80f;
        GameStep.Frames(ride.World);
        GameStep.Frames(ride.World);

        // The animated copy's limb bones, from which each joint's target is looked up by name.
        // Single fails if a name is missing or appears twice.
        var tracked = setup.CharacterCopyAnimations!.GetComponent<Skeleton>()!.BonesTagged(RagdollTemplate.LimbTag);
        foreach (var joint in setup.confJoints)
        {
            var driver = joint.GetComponent<MotoRagdollJointConfig>()!;
            // 900 and 80 are the values written above before the first frame, which shows that the
            // drive is built from the ragdoll's fields.
            Assert.Equal(new JointDrive(900f, 80f, 2000f), joint.SlerpDrive);
            Assert.Equal(RotationDriveMode.Slerp, joint.RotationDriveMode);
            Assert.True(joint.SwapBodies);
            Assert.Equal(0f, joint.LinearLimitSpring.Spring);
            // Locked on all three axes, so the bones can turn against each other but not come
            // apart.
            Assert.All(new[] { joint.XMotion, joint.YMotion, joint.ZMotion }, m => Assert.Equal(ConfigurableJointMotion.Locked, m));
            // Picks out elbows and knees. The && binds tighter than the ||, so this reads as
            // ForeArm, or Leg but not UpLeg; the exclusion is needed because a name ending in
            // UpLeg also ends in Leg. Those joints have limited angles, while the others turn
            // freely.
            bool hinge = joint.Name.EndsWith("ForeArm", StringComparison.Ordinal) || joint.Name.EndsWith("Leg", StringComparison.Ordinal) && !joint.Name.EndsWith("UpLeg", StringComparison.Ordinal);
            var angular = hinge ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Free;
            Assert.All(new[] { joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion }, m => Assert.Equal(angular, m));
            Assert.Same(tracked.Single(t => t.SceneObject.Name == joint.Name), driver.target);
            Assert.True(driver.onAnimatorIK);
        }

        // Weightless and still, every physical bone settles on its animated bone: the brace, drawn from the bind pose.
        for (int i = 0; i < 4 * 60; i++)
            GameStep.Frames(ride.World);
        // Lists the error of every joint, so that one failing bone is reported together with the
        // state of the rest.
        var offs = string.Join(" ", setup.confJoints.Select(j => $"{j.Name}:{Quat.Angle(j.Transform.LocalRotation, j.GetComponent<MotoRagdollJointConfig>()!.target!.LocalRotation):F1}"));
        foreach (var joint in setup.confJoints)
        {
            var target = joint.GetComponent<MotoRagdollJointConfig>()!.target!;
            // Without this, a target left at zero rotation would let a bone that is never driven
            // pass the 6° check below.
            Assert.True(Quat.Angle(target.LocalRotation, Quaternion.Identity) > 15f, $"{joint.Name} has no posture to follow");
            float off = Quat.Angle(joint.Transform.LocalRotation, target.LocalRotation);
            Assert.True(off < 6f, $"{joint.Name} is {off}° off its animated bone; {offs}");
        }
    }

    /// <summary>
    /// The pose passes along a chain: from the rider to the physical bones, then from those to the
    /// animated copy. It happens once, after which the copy moves into the brace and the physical
    /// bones follow it.
    /// </summary>
    [Fact]
    public void ThePoseCopyHappensOnceTheRagdollFromTheRiderAndTheAnimatedCopyFromTheRagdoll()
    {
        using var ride = new RideFixture(0);
        PhysicsWorld.Of(ride.World).Gravity = Vector3.Zero;
        ride.Moto.rb!.Velocity = Vector3.Zero;
        var rider = RagdollFixture.PoseRider(ride.Root, Seated);
        var riderHips = RagdollFixture.Find(rider, HumanoidSkeleton.Hips)!.Transform;
        // Seated has no entry for the hips, so they get a turn of their own to show that the root
        // bone is copied too.
        riderHips.LocalRotation = Quat.Euler(10f, 0f, 5f);
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        var hips = setup.Transform.GetChild(0);
        // Child 0 being the hips is what RagdollFixture.Bodies and the other tests rely on to
        // reach the physical bones.
        Assert.Equal(HumanoidSkeleton.Hips, hips.SceneObject.Name);
        GameStep.Frames(ride.World);
        Assert.All(setup.confJoints, j => Assert.True(j.GetComponent<MotoRagdollJointConfig>()!.onAnimatorIK));

        Assert.Equal(0f, Quat.Angle(hips.LocalRotation, riderHips.LocalRotation), 0.01f);
        var copy = setup.CharacterCopyAnimations!;
        foreach (var (bone, euler) in Seated)
        {
            var physical = RagdollFixture.Find(hips.SceneObject, bone)!.Transform;
            Assert.Equal(0f, Quat.Angle(physical.LocalRotation, Quat.Euler(euler)), 0.01f);
            // Compared with the physical bone, not with the rider, as this is the second link of
            // the chain.
            Assert.Equal(0f, Quat.Angle(RagdollFixture.Find(copy, bone)!.Transform.LocalRotation, physical.LocalRotation), 0.01f);
        }

        // The rider is posed anew: no second copy follows, and the animated copy blends from the crash pose into the brace.
        var leftKnee = HumanoidSkeleton.Side(true, "Leg");
        // Straightens the rider's knee after the copy was made. A second copy would take the
        // ragdoll's knee from 85° to near 0°, which the 60° check further down would catch.
        RagdollFixture.Find(rider, leftKnee)!.Transform.LocalRotation = Quaternion.Identity;
        var animatedKnee = RagdollFixture.Find(copy, leftKnee)!.Transform;
        GameStep.Frames(ride.World);
        // One frame later the animated knee is still within 5° of the crash pose, so it blends
        // toward the brace and does not jump there.
        Assert.InRange(Quat.Angle(animatedKnee.LocalRotation, Quat.Euler(Seated[leftKnee])), 0f, 5f);
        for (int i = 0; i < 60; i++)
            GameStep.Frames(ride.World);
        var physicalKnee = RagdollFixture.Find(hips.SceneObject, leftKnee)!.Transform;
        Assert.True(Quat.Angle(physicalKnee.LocalRotation, Quaternion.Identity) > 60f, "the ragdoll took the rider's second pose");
        // The physical knee has followed the animated one, so it is the drive that keeps it bent.
        Assert.InRange(Quat.Angle(physicalKnee.LocalRotation, animatedKnee.LocalRotation), 0f, 6f);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 135f)]
    [InlineData(0, 300f)]
    [InlineData(1, 60f)]
    public void ThrownAt20MetresASecondTheBodyComesToRestOnTheGroundWithinSixSeconds(int bikeId, float heading)
    {
        using var ride = new RideFixture(bikeId, heading);
        ride.Moto.rb!.Velocity = ride.Root.Transform.Forward * 20f;
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        // Runs the set-up and the launch, so the start position below is that of a body already in
        // flight.
        GameStep.Frames(ride.World);
        var bodies = RagdollFixture.Bodies(setup);
        var start = bodies[0].Transform.Position;
        float highest = 0f, lowest = float.MaxValue;
        // Six seconds of tumbling. The extremes are gathered in each frame, because a bone that
        // flew up or sank for a moment would not show in the final pose.
        for (int i = 0; i < 6 * 60; i++)
        {
            GameStep.Frames(ride.World);
            highest = MathF.Max(highest, bodies.Max(b => b.Transform.Position.Y));
            lowest = MathF.Min(lowest, bodies.Min(b => b.Transform.Position.Y));
        }
        // The pose at six seconds, compared below with the one at seven.
        var poses = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        for (int i = 0; i < 60; i++)
            GameStep.Frames(ride.World);

        Assert.True(setup.GetComponent<RagdollSettle>()!.IsLimp, "the body never went limp");
        var paint = ride.Root.GetComponentInChildren<MotoAnimController>()!.helmet!.GetComponent<MeshRenderer>()!.SharedMaterial;
        // The ragdoll's helmet must share the rider's own material object, so the thrown body
        // keeps the same paint.
        Assert.Same(paint, RagdollFixture.Find(setup.SceneObject, RiderDress.HelmetName)!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(highest < 2.5f, $"the body flew up to {highest} m");
        // Allows a bone's origin to dip 2 cm below the ground, which lies at height 0.
        Assert.True(lowest > -0.02f, $"a bone sank to {lowest} m");
        var hips = bodies[0].Transform.Position;
        // Measured over the ground only; the drop from the seat does not count.
        float travelled = new Vector2(hips.X - start.X, hips.Z - start.Z).Length();
        // The lower bound shows that the launch carried the body away. The upper one catches a
        // body that hardly slows: 20 m/s held for six seconds would be 120 m.
        Assert.True(travelled is > 4f and < 60f, $"the body came to rest {travelled} m from the crash");
        // The range fits hips that lie on the ground, neither sunk into it nor held up as if
        // sitting or standing.
        Assert.True(hips.Y is > 0.05f and < 0.45f, $"the hips rest {hips.Y} m above the ground");
        for (int i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].Transform;
            Assert.True(float.IsFinite(t.Position.Length()), $"{t.SceneObject.Name} is lost");
            // Still over the seventh second: no creeping, no twitching.
            float moved = Vector3.Distance(poses[i].Position, t.Position);
            float turned = Quat.Angle(poses[i].Rotation, t.Rotation);
            Assert.True(moved < 0.01f && turned < 2f, $"{t.SceneObject.Name} moved {moved} m and turned {turned}° in the last second");
        }
    }

    /// <summary>At rest: every bone slower than 0.1 m/s for a whole second, so the pause between two bounces does not count.</summary>
    [Theory]
    [InlineData(0, 80f, 0f)]
    [InlineData(1, 80f, 180f)]
    [InlineData(0, 150f, 45f)]
    [InlineData(1, 150f, 135f)]
    [InlineData(2, 150f, 200f)]
    public void ThrownAt80Or150KmhTheBodyIsAtRestWithinFourSeconds(int bikeId, float kmh, float heading)
    {
        using var ride = new RideFixture(bikeId, heading);
        // Dividing by 3.6 turns km/h into m/s: 80 becomes about 22.2 and 150 about 41.7.
        ride.Moto.rb!.Velocity = ride.Root.Transform.Forward * (kmh / 3.6f);
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        GameStep.Frames(ride.World);
        var bodies = RagdollFixture.Bodies(setup);
        // Holds one entry per frame, the speed of the quickest bone, so a single twitching limb
        // keeps the whole body from counting as at rest.
        var fastest = new List<float>();
        for (int i = 0; i < 6 * 60; i++)
        {
            GameStep.Frames(ride.World);
            fastest.Add(bodies.Max(b => b.Velocity.Length()));
        }
        int still = 60;
        // Finds the first frame that opens a run of 60 slow ones. With 360 entries the starts
        // tried are 0 to 299, each with a full second after it. If none fits, the result is 360,
        // which becomes about 6.02 s and fails the limit.
        int restFrame = Enumerable.Range(0, fastest.Count - still).FirstOrDefault(i => fastest.Skip(i).Take(still).All(v => v < 0.1f), fastest.Count);
        // Entry i is recorded after i + 1 frames, so index 0 means 1/60 s and index 239, the last
        // that passes, means 4 s.
        float restAt = (restFrame + 1) * RideFixture.Frame;
        output.WriteLine($"bike {bikeId} thrown at {kmh} km/h: at rest after {restAt:F2} s, asleep {setup.GetComponent<RagdollSettle>()!.IsAsleep}");
        Assert.True(restAt <= 4f, $"at rest only after {restAt:F2} s");
    }

    [Fact]
    public void ShownForTheLocalRiderItsCameraTakesOverFromTheBikeLookingAlongTheFall()
    {
        using var ride = new RideFixture(0, heading: 70f);
        // The brain picks the live rig among the active ones, so the world needs one before the
        // ragdoll's camera can take over.
        var brain = ride.World.CreateObject("Main Camera").AddComponent<CameraRigBrain>();
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        var camera = setup.GetComponent<CameraHolder>()!.camera!;
        GameStep.Frames(ride.World);
        // The set-up leaves the camera switched off, since a ragdoll may belong to another rider.
        // Whoever shows it has to activate it, as the test does next.
        Assert.False(camera.ActiveSelf);
        Assert.NotSame(camera.GetComponent<FreeLookRig>(), brain.FindLiveRig());
        camera.SetActive(true);
        var rig = camera.GetComponent<FreeLookRig>()!;
        Assert.Same(rig, brain.FindLiveRig());
        // The rig follows the physical hips, the bone that flies with the body.
        Assert.Same(setup.Transform.GetChild(0), rig.Follow);
        // The set-up turned the ragdoll to the rider's heading, about the bike's 70°.
        Assert.Equal(Quat.ToEuler(setup.Transform.Rotation).Y, rig.XAxis.Value, 0.5f);
        // The comparison above ties the camera to the ragdoll's own yaw within 0.5°. This one ties
        // it to the bike's heading, with 5° of room because the rider need not face exactly along
        // the bike.
        Assert.Equal(70f, rig.XAxis.Value, 5f);
    }

    [Fact]
    public void ARagdollWithoutItsOwnersBikeIsNotSetUp()
    {
        using var ride = new RideFixture(0);
        var setup = RagdollFixture.Throw(ride.World, ride.Root);
        // Replaces the id that Throw has set with one that belongs to no bike here, before the
        // set-up gets its first chance to run.
        setup.OwnerClientId = 99;
        GameStep.Frames(ride.World);
        // A second frame shows that the ragdoll also stays without a set-up after the first
        // attempt.
        GameStep.Frames(ride.World);
        Assert.False(setup.IsSetUp);
        Assert.Null(setup.motoController);
        // The drivers are added to the joints by the set-up, so finding none means it did not stop
        // halfway.
        Assert.Empty(setup.GetComponentsInChildren<MotoRagdollJointConfig>());
    }
}
