/*
 * Checks that jointed bodies hold together while they move, first a two-wheeled rig and then a
 * chain of bones. Build lays a floor and joins two wheels to a chassis, and its Driver then turns
 * the rear wheel and removes roll in each physics step. The rig test lets the rig settle before it
 * sets Torque, then compares wheel positions in the chassis's own space. The chain test gives four
 * nested boxes one shared velocity and lets them come to rest. Each test makes its own
 * PhysicsScene, so they share no state.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

/// <summary>A two-wheeled rig built like the bikes: chassis, fork slider, swing-arm hinge, roll written every step.</summary>
public class RigTests
{
    private sealed class Driver : Component
    {
        public Rigidbody Chassis = null!;
        public Rigidbody Rear = null!;
        public float Torque;

        protected override void PhysicsStep()
        {
            // The axle is read from the chassis again in every step, so the torque follows the rig
            // as it pitches and yaws.
            Rear.AddTorque(Chassis.Transform.Right * Torque);
            // Pitch and yaw are written back as they were and roll becomes zero. Both wheels lie
            // in line at x = 0, so their contacts give no support against tipping sideways.
            var e = Quat.ToEuler(Chassis.Transform.Rotation);
            Chassis.Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
        }
    }

    private static (Rigidbody Chassis, Rigidbody Front, Rigidbody Rear, Driver Driver) Build(PhysicsScene s)
    {
        var grip = new PhysicsMaterial(1.2f, 1f);
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), material: grip);
        return s.World.Build(() =>
        {
            var root = s.World.CreateObject("Moto", new Vector3(0, 0.85f, 0));
            root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.6f);
            var chassis = root.AddComponent<Rigidbody>();
            chassis.Mass = 150f;
            // The wheel is a child of the chassis object, so its position is local: 0.85 - 0.5
            // puts its centre at 0.35 m, and with a radius of 0.3 it starts 0.05 m above the
            // floor.
            Rigidbody Wheel(string name, float z)
            {
                var o = root.CreateChild(name, new Vector3(0, -0.5f, z));
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = 0.3f;
                sphere.SharedMaterial = grip;
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 12f;
                // With no cap on spin, the wheel can keep up with the ground at whatever speed the
                // rig reaches.
                rb.MaxAngularVelocity = float.PositiveInfinity;
                // The two shapes overlap by design: the wheel's centre is about 0.27 m from the
                // nearest edge of the chassis box, less than its 0.3 m radius. Without this the
                // contact would push against the joint.
                s.Physics.IgnoreCollision(sphere, root.GetComponent<BoxCollider>()!);
                return rb;
            }
            var front = Wheel("frente", 0.9f);
            var rear = Wheel("tras", -0.9f);
            var fork = front.SceneObject.AddComponent<ConfigurableJoint>();
            fork.ConnectedBody = chassis;
            fork.XMotion = fork.ZMotion = ConfigurableJointMotion.Locked;
            // Only the fork's Y axis has travel, 0.01 m either way, which is why the front wheel
            // is checked to 0.015 m and the fully locked rear wheel to 0.005 m.
            fork.YMotion = ConfigurableJointMotion.Limited;
            fork.LinearLimit = new SoftJointLimit(0.01f);
            fork.YDrive = new JointDrive(35000f, 3500f);
            fork.AngularXMotion = ConfigurableJointMotion.Free;
            fork.AngularYMotion = fork.AngularZMotion = ConfigurableJointMotion.Locked;
            var arm = rear.SceneObject.AddComponent<ConfigurableJoint>();
            arm.ConnectedBody = chassis;
            arm.XMotion = arm.YMotion = arm.ZMotion = ConfigurableJointMotion.Locked;
            arm.AngularXMotion = ConfigurableJointMotion.Free;
            arm.AngularYMotion = arm.AngularZMotion = ConfigurableJointMotion.Locked;
            var driver = root.AddComponent<Driver>();
            driver.Chassis = chassis;
            driver.Rear = rear;
            return (chassis, front, rear, driver);
        });
    }

    [Fact]
    public void RigRestsOnItsWheelsAndRidesForwardInOnePiece()
    {
        using var s = new PhysicsScene();
        var (chassis, front, rear, driver) = Build(s);
        s.Seconds(1f);
        // At rest: wheels on the ground, chassis level, fork on its limit.
        Assert.Equal(0.3f, rear.Transform.Position.Y, 0.02f);
        // The dot product is the sine of the pitch angle, so 0.03 allows about 1.7 degrees.
        Assert.InRange(Vector3.Dot(chassis.Transform.Forward, Vector3.UnitY), -0.03f, 0.03f);
        driver.Torque = 150f;
        s.Seconds(3f);
        var z = chassis.Transform.Position.Z;
        Assert.True(z > 3f, $"the rig only rode {z} m");
        Assert.True(chassis.Velocity.Z > 1.5f);
        // Still one piece: each wheel where its joint holds it, spinning about the axle.
        var frontLocal = chassis.Transform.InverseTransformPoint(front.Transform.Position);
        var rearLocal = chassis.Transform.InverseTransformPoint(rear.Transform.Position);
        Assert.Equal(new Vector3(0, -0.5f, 0.9f), frontLocal, new VectorTolerance(0.015f));
        Assert.Equal(new Vector3(0, -0.5f, -0.9f), rearLocal, new VectorTolerance(0.005f));
        // Rolling without slip means spin = speed / radius: at 3 m/s the wheel should turn at 10
        // rad/s, and the 10 % tolerance then allows 9 to 11.
        float spin = Vector3.Dot(rear.AngularVelocity, chassis.Transform.Right);
        Assert.Equal(chassis.Velocity.Z / 0.3f, spin, chassis.Velocity.Z / 0.3f * 0.1f);
        Assert.InRange(chassis.Transform.Up.Y, 0.99f, 1f);
    }
}

/// <summary>A chain of nested bone bodies set up the way the ragdoll does it.</summary>
public class RagdollChainTests
{
    [Fact]
    public void NestedBonesLaunchedTogetherStayJointed()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var bones = s.World.Build(() =>
        {
            var list = new List<Rigidbody>();
            Transform? parent = null;
            for (int i = 0; i < 4; i++)
            {
                var o = s.World.CreateObject($"osso {i}", new Vector3(0, 1.5f, 0.4f * i), parent);
                // The local position replaces the one given at creation and sets the bone 0.4 m
                // along its parent, the same offset the final check uses.
                if (parent != null)
                    o.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.15f, 0.15f, 0.35f);
                // The box runs from 0.025 to 0.375 m along the bone, so neighbours in a straight
                // chain are 0.05 m apart and do not start in contact.
                box.Center = new Vector3(0, 0, 0.2f);
                var rb = o.AddComponent<Rigidbody>();
                rb.SolverIterations = 4;
                rb.MaxAngularVelocity = float.PositiveInfinity;
                // The first bone has no predecessor to join. The others connect to the last one in
                // the list, so an entry must be added only after its own joint is set up.
                if (list.Count > 0)
                {
                    var j = o.AddComponent<ConfigurableJoint>();
                    j.ConnectedBody = list[^1];
                    j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                    j.ProjectionMode = JointProjectionMode.PositionAndRotation;
                    j.ProjectionDistance = 5f;
                    j.ProjectionAngle = 5f;
                    j.RotationDriveMode = RotationDriveMode.Slerp;
                    j.SlerpDrive = new JointDrive(1000f, 100f, 2000f);
                    j.SwapBodies = true;
                    // This sets the parent bone, not the new one, so the last bone in the chain
                    // keeps the default mode.
                    list[^1].CollisionDetection = CollisionDetectionMode.Continuous;
                }
                list.Add(rb);
                parent = o.Transform;
            }
            return list;
        });
        s.Steps(1);
        // Equal velocities leave no relative motion at the joints, so the launch itself does not
        // pull the chain apart; landing and sliding do the testing.
        foreach (var b in bones)
            b.Velocity = new Vector3(0, 2, 10);
        s.Seconds(3f);
        for (int i = 1; i < bones.Count; i++)
        {
            // Each bone's joint point is 0.4 m along its parent bone.
            var expected = bones[i - 1].Transform.TransformPoint(new Vector3(0, 0, 0.4f));
            Assert.Equal(expected, bones[i].Transform.Position, new VectorTolerance(0.02f));
        }
        // The first bone starts at z = 0, so the lower bound shows that the chain really travelled
        // before it stopped.
        Assert.InRange(bones[0].Transform.Position.Z, 3f, 30f);
        Assert.InRange(bones[0].Transform.Position.Y, 0f, 0.5f);
        Assert.All(bones, b => Assert.True(b.Velocity.Length() < 1f, $"still moving at {b.Velocity}"));
    }
}
