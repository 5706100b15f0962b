/*
 * Checks how a single Rigidbody answers to forces, torques, constraints and direct writes to its
 * Transform. Each test builds its own scene and compares the result with a value worked out by
 * hand for a step of 0.02 s. Gravity, and angular drag where spin matters, are switched off when
 * they would blur that value. Several tests run one step before they act, so the measurement
 * starts from a body that has already been simulated.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void FreeFallFollowsHalfGTSquared()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 100, 0), 0.5f);
        rb.AngularDrag = 0;
        s.Steps(1);
        float y0 = rb.Transform.Position.Y;
        float v0 = rb.Velocity.Y;
        s.Seconds(1f);
        // The speed already gained, times the one second that follows, is taken off the distance
        // fallen. What is left should be half g t squared, 4.905 m, with 2 % allowed for stepping
        // in finite steps.
        float drop = y0 - rb.Transform.Position.Y - (-v0);
        Assert.InRange(drop, 0.5f * 9.81f * 0.98f, 0.5f * 9.81f * 1.02f);
        Assert.Equal(v0 - 9.81f, rb.Velocity.Y, 0.01f);
    }

    /// <summary>
    /// For a push of 10 on 4 kg, Impulse divides by mass (2.5), Force divides by mass and scales by
    /// the step (0.05), Acceleration only scales by the step (0.2), and VelocityChange does neither
    /// (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    [InlineData(ForceMode.Force, 4f, 10f / 4f * 0.02f)]
    [InlineData(ForceMode.Acceleration, 4f, 10f * 0.02f)]
    public void ForceModesScaleByMassAndStep(ForceMode mode, float mass, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, Vector3.One, mass);
        rb.UseGravity = false;
        s.Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        s.Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void RelativeTorqueTurnsAboutTheBodysOwnAxis()
    {
        using var s = new PhysicsScene();
        // Box 1 × 2 × 3 of 12 kg: inertia about its own Z is 12/12 · (1² + 2²) = 5.
        var rb = s.Box(Vector3.Zero, new Vector3(1, 2, 3), 12f, Quat.AngleAxis(90, Vector3.UnitY));
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Steps(1);
        rb.AddRelativeTorque(new Vector3(0, 0, 50f));
        s.Steps(1);
        // The body's +Z points along world +X after the quarter turn about Y.
        var w = rb.AngularVelocity;
        // Torque over inertia times the step: 50 / 5 · 0.02 = 0.2 rad/s.
        Assert.Equal(50f / 5f * 0.02f, w.X, 2e-3f);
        Assert.Equal(0f, w.Y, 1e-4f);
        Assert.Equal(0f, w.Z, 1e-4f);
        rb.AddRelativeTorque(new Vector3(0, 0, 1f), ForceMode.VelocityChange);
        // No step runs in between, so a VelocityChange must show at once. It ignores inertia and
        // adds 1 to the 0.2 already there.
        Assert.Equal(1f + 0.2f, rb.AngularVelocity.X, 2e-3f);
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndFollowsTransformWrites()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, Vector3.One);
        rb.IsKinematic = true;
        // The centres are 1.01 m apart and the half heights add up to 1, so the rider starts 0.01
        // m clear and settles onto the body.
        var rider = s.Box(new Vector3(0, 1.01f, 0), Vector3.One);
        for (int i = 1; i <= 50; i++)
        {
            rb.AddForce(new Vector3(0, 1000, 0));
            rb.Transform.Position = new Vector3(0, i * 0.01f, 0);
            s.Steps(1);
            Assert.Equal(new Vector3(0, i * 0.01f, 0), rb.Transform.Position);
        }
        // It still pushes: the box resting on it was lifted with it.
        Assert.InRange(rider.Transform.Position.Y, 1.45f, 1.56f);
        // The body now spans y = 0 to 1 with the rider above it, so a ray at 0.2 can meet only the
        // body.
        Assert.True(s.Physics.Raycast(new Vector3(0, 0.2f, 5), -Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void TransformWriteTeleportsAndKeepsVelocity()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(1);
        rb.Transform.Position = new Vector3(100, 5, 0);
        rb.Transform.Rotation = Quat.AngleAxis(30, Vector3.UnitY);
        s.Steps(1);
        // One step at the kept 1 m/s adds 0.02 m to the written position.
        Assert.Equal(100.02f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(5f, rb.Transform.Position.Y, 1e-4f);
        Assert.Equal(30f, Quat.ToEuler(rb.Transform.Rotation).Y, 0.01f);
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void FrozenYRotationStaysWhileOtherAxesTurn()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, new Vector3(1, 0.5f, 2));
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.Constraints = RigidbodyConstraints.FreezeRotationY;
        rb.AngularVelocity = new Vector3(0, 3, 0);
        for (int i = 0; i < 50; i++)
        {
            rb.AddTorque(new Vector3(0, 5, 0));
            rb.AddTorque(new Vector3(0.2f, 0, 0), ForceMode.Acceleration);
            s.Steps(1);
        }
        var forward = rb.Transform.Forward;
        Assert.Equal(0f, forward.X, 1e-3f);
        Assert.Equal(0f, rb.AngularVelocity.Y, 1e-4f);
        // Fifty steps of 0.2 rad/s² at 0.02 s give 0.2 rad/s about X, which shows that the
        // constraint leaves this axis free.
        Assert.InRange(rb.AngularVelocity.X, 0.19f, 0.21f);
    }

    [Fact]
    public void CentreOfMassMovesTheTurningPointNotTheBody()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, new Vector3(1, 1, 4));
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Steps(1);
        rb.CenterOfMass = new Vector3(0, 0, 1);
        // The body is unrotated at the origin, so local and world coordinates agree here.
        Assert.Equal(new Vector3(0, 0, 1), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // At 1 rad/s, pi seconds make half a turn, rounded to 157 whole steps. The origin swings
        // about z = 1 from 0 to 2.
        s.Seconds(MathF.PI);
        // Half a turn about the shifted centre puts the box's origin on the other side of it.
        Assert.Equal(2f, rb.Transform.Position.Z, 0.02f);
        Assert.Equal(0f, rb.GetPointVelocity(rb.WorldCenterOfMass).Length(), 1e-3f);
    }

    [Fact]
    public void InterpolatedDrawPoseLiesBetweenSteps()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(2);
        // Half a step of frame time is too short for another physics step, so the body stays at
        // 0.04 while the draw pose lies midway between 0.02 and 0.04.
        s.World.Step(0.01f);
        Assert.Equal(0.04f, rb.Transform.Position.X, 1e-4f);
        Assert.Equal(0.03f, rb.DrawPose.Position.X, 1e-4f);
    }
}
