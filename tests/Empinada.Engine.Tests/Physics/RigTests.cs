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
            Rear.AddTorque(Chassis.Transform.Right * Torque);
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
            Rigidbody Wheel(string name, float z)
            {
                var o = root.CreateChild(name, new Vector3(0, -0.5f, z));
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = 0.3f;
                sphere.SharedMaterial = grip;
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 12f;
                rb.MaxAngularVelocity = float.PositiveInfinity;
                s.Physics.IgnoreCollision(sphere, root.GetComponent<BoxCollider>()!);
                return rb;
            }
            var front = Wheel("frente", 0.9f);
            var rear = Wheel("tras", -0.9f);
            var fork = front.SceneObject.AddComponent<ConfigurableJoint>();
            fork.ConnectedBody = chassis;
            fork.XMotion = fork.ZMotion = ConfigurableJointMotion.Locked;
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
        float spin = Vector3.Dot(rear.AngularVelocity, chassis.Transform.Right);
        Assert.Equal(chassis.Velocity.Z / 0.3f, spin, chassis.Velocity.Z / 0.3f * 0.1f);
        Assert.InRange(chassis.Transform.Up.Y, 0.99f, 1f);
    }
}
