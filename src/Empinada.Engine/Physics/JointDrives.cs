/*
 * Turns a joint's drives and soft limits into impulses on its two bodies, once per solver step.
 * Control enters at Apply, which first decides whether a spring has anything to do, then fetches
 * both joint frames and anchors in world space and hands over to the linear, single-axis angular
 * or slerp path. Each path measures position and velocity error of the moving body relative to the
 * reference body, solves for the impulse using the velocity at the end of the step, caps it, and
 * applies it to both bodies with opposite signs. Nothing is stored between steps: the solver
 * supplies the bodies, the frames object the rest frames.
 */
using System.Numerics;

namespace Empinada.Engine.Physics;

/// <summary>A configurable joint's drives and soft limits, applied as implicit springs at every solver step.</summary>
internal sealed class JointDrives(ConfigurableJoint joint, JointSolver solver, JointFrames frames)
{
    /// <summary>
    /// Null when that side of the joint is not a body, as with no connected body; the frames then
    /// come from a null pose and the impulses go to a null body.
    /// </summary>
    private Rigidbody? Reference => solver.Reference;

    private Rigidbody? Moving => solver.Moving;

    private static Vector3 Unit(int i) => JointSolver.Unit(i);

    /// <summary>The drives and soft limits as implicit springs over one solver step of <paramref name="h"/> seconds.</summary>
    /// <remarks>Only what a joint's springs read is worked out: a hinge drive needs no anchors, a suspension slider no relative turn.</remarks>
    public void Apply(float h)
    {
        bool linear = HasLinearSprings();
        bool slerp = joint.RotationDriveMode == RotationDriveMode.Slerp;
        // Slerp mode reads only SlerpDrive; the other mode reads only the X drive, and only while
        // angular X is not locked.
        bool angular = slerp
            ? joint.SlerpDrive.IsActive
            : joint.AngularXDrive.IsActive && joint.AngularXMotion != ConfigurableJointMotion.Locked;
        if (!linear && !angular)
            return;
        var (fR, aR) = frames.OnReference(Reference);
        var (fM, aM) = frames.OnMoving(Moving);
        if (linear)
            ApplyLinearSprings(fR, aR, aM, h);
        if (!angular)
            return;
        // The moving frame as seen from the reference frame, so turning both bodies together
        // leaves it unchanged.
        var rel = Quaternion.Normalize(Quaternion.Conjugate(fR) * fM);
        if (slerp)
        {
            Slerp(fR, rel, joint.SlerpDrive, h);
        }
        else
        {
            var n = Vector3.Transform(Vector3.UnitX, fR);
            float angle = JointMath.TwistAboutX(rel);
            float target = JointMath.TwistAboutX(joint.TargetRotation);
            // Wrapping picks the shorter way: target 170° and angle -170° differ by 340°, which
            // becomes -20°.
            float e = JointMath.WrapPi(target - angle);
            float w = Vector3.Dot(BodyMotion.AngularVelocityOf(Moving) - BodyMotion.AngularVelocityOf(Reference), n);
            AngularSpring(n, e, joint.TargetAngularVelocity.X, w, joint.AngularXDrive, h);
        }
    }

    private void ApplyLinearSprings(Quaternion fR, Vector3 aR, Vector3 aM, float h)
    {
        var delta = aM - aR;
        var relVel = BodyMotion.PointVelocity(Moving, aM) - BodyMotion.PointVelocity(Reference, aR);
        var limitSpring = joint.LinearLimitSpring;
        for (int i = 0; i < 3; i++)
        {
            var motion = Linear(i);
            if (motion == ConfigurableJointMotion.Locked)
                continue;
            var drive = i switch { 0 => joint.XDrive, 1 => joint.YDrive, _ => joint.ZDrive };
            // A limited axis without a limit spring is a hard stop held by the solver's
            // constraints, so it gets no impulse here.
            bool soft = motion == ConfigurableJointMotion.Limited && limitSpring.Spring > 0f;
            if (!drive.IsActive && !soft)
                continue;
            var n = Vector3.Transform(Unit(i), fR);
            float d = Vector3.Dot(delta, n);
            float v = Vector3.Dot(relVel, n);
            if (drive.IsActive)
            {
                float target = i switch { 0 => joint.TargetPosition.X, 1 => joint.TargetPosition.Y, _ => joint.TargetPosition.Z };
                float targetVel = i switch { 0 => joint.TargetVelocity.X, 1 => joint.TargetVelocity.Y, _ => joint.TargetVelocity.Z };
                LinearSpring(n, aR, aM, target - d, targetVel, v, drive.PositionSpring, drive.PositionDamper, drive.MaximumForce, drive.UseAcceleration, 0, h);
            }
            if (soft)
            {
                float l = MathF.Abs(joint.LinearLimit.Limit);
                // Past the stop the error points back to it: with l = 0.1 and d = 0.13, e is -0.03
                // and sign -1 lets only negative impulses through. Between the stops nothing is
                // applied.
                if (d > l)
                    LinearSpring(n, aR, aM, l - d, 0f, v, limitSpring.Spring, limitSpring.Damper, float.MaxValue, false, -1, h);
                else if (d < -l)
                    LinearSpring(n, aR, aM, -l - d, 0f, v, limitSpring.Spring, limitSpring.Damper, float.MaxValue, false, 1, h);
            }
        }
    }

    private ConfigurableJointMotion Linear(int i) => i switch { 0 => joint.XMotion, 1 => joint.YMotion, _ => joint.ZMotion };

    /// <summary>Whether a linear drive or soft limit can push; most wheel hinges have none.</summary>
    private bool HasLinearSprings()
    {
        // These tests must match the skips in ApplyLinearSprings: a spring counted there but not
        // here would never run when it is the joint's only one.
        bool softLimit = joint.LinearLimitSpring.Spring > 0f;
        for (int i = 0; i < 3; i++)
        {
            var motion = Linear(i);
            if (motion == ConfigurableJointMotion.Locked)
                continue;
            var drive = i switch { 0 => joint.XDrive, 1 => joint.YDrive, _ => joint.ZDrive };
            if (drive.IsActive || (motion == ConfigurableJointMotion.Limited && softLimit))
                return true;
        }
        return false;
    }

    private void LinearSpring(Vector3 n, Vector3 aR, Vector3 aM, float e, float targetVel, float v, float k, float c, float maxForce,
        bool acceleration, int sign, float h)
    {
        float inv = BodyMotion.InverseMassAlong(Reference, aR, n) + BodyMotion.InverseMassAlong(Moving, aM, n);
        // With no give along n there is nothing to move, and the division by inv below would fail;
        // the negated test also catches NaN.
        if (!(inv > 0f))
            return;
        if (acceleration)
        {
            // Dividing by inv multiplies by the effective mass, so the resulting velocity change
            // no longer depends on it: inv = 0.5 doubles both gains.
            k /= inv;
            c /= inv;
        }
        // Comes from putting the end velocity v + inv·j into both the spring and damper terms and
        // solving for j, which keeps stiff springs from overshooting at large steps. With h =
        // 0.01, k = 100, c = 10, e = 0.1, inv = 1 and no velocities, j = 0.1 / 1.11 ≈ 0.09.
        float j = h * (k * e + c * (targetVel - v) - k * h * v) / (1f + h * (h * k + c) * inv);
        float cap = maxForce * h;
        // The cap is force times time. Callers pass only positive forces, since Clamp throws when
        // its bounds are reversed.
        j = Math.Clamp(j, -cap, cap);
        // A stop may only push back inside. When the body is already returning fast, the damper
        // term can flip j, and that impulse is dropped.
        if ((sign > 0 && j < 0f) || (sign < 0 && j > 0f))
            return;
        BodyMotion.ApplyImpulse(Moving, n * j, aM);
        BodyMotion.ApplyImpulse(Reference, -n * j, aR);
    }

    private void AngularSpring(Vector3 n, float e, float targetVel, float w, JointDrive drive, float h)
    {
        // The turn rate gained about n per unit of angular impulse about n, summed over both
        // bodies.
        float inv = Vector3.Dot(n, BodyMotion.InverseInertiaWorld(Reference, n)) + Vector3.Dot(n, BodyMotion.InverseInertiaWorld(Moving, n));
        if (!(inv > 0f))
            return;
        float k = drive.PositionSpring, c = drive.PositionDamper;
        if (drive.UseAcceleration)
        {
            k /= inv;
            c /= inv;
        }
        float j = h * (k * e + c * (targetVel - w) - k * h * w) / (1f + h * (h * k + c) * inv);
        float cap = drive.MaximumForce * h;
        j = Math.Clamp(j, -cap, cap);
        BodyMotion.ApplyAngularImpulse(Moving, n * j);
        BodyMotion.ApplyAngularImpulse(Reference, -n * j);
    }

    private void Slerp(Quaternion fR, Quaternion rel, JointDrive drive, float h)
    {
        // Error as a rotation vector in world space, taking the short way round.
        var errLocal = Quaternion.Normalize(joint.TargetRotation * Quaternion.Conjugate(rel));
        if (errLocal.W < 0f)
            errLocal = Quaternion.Negate(errLocal);
        var e = Vector3.Transform(JointMath.RotationVector(errLocal), fR);
        var w = BodyMotion.AngularVelocityOf(Moving) - BodyMotion.AngularVelocityOf(Reference);
        var wt = Vector3.Transform(joint.TargetAngularVelocity, fR);
        var kx = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitX) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitX);
        var ky = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitY) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitY);
        var kz = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitZ) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitZ);
        float k = drive.PositionSpring, c = drive.PositionDamper;
        if (drive.UseAcceleration)
        {
            // Spring and damper per unit inertia: scale by the mean inertia about the three axes.
            float inv = (kx.X + ky.Y + kz.Z) / 3f;
            if (!(inv > 0f))
                return;
            k /= inv;
            c /= inv;
        }
        // The same implicit step as the single-axis springs, but with a matrix, because uneven
        // inertia lets a torque about one axis turn the body about the others.
        float s = h * (h * k + c);
        // Solve (I + s·K)·L = rhs; K's columns are the inverse inertia applied to the unit axes.
        var a = new Matrix4x4(1 + s * kx.X, s * kx.Y, s * kx.Z, 0, s * ky.X, 1 + s * ky.Y, s * ky.Z, 0, s * kz.X, s * kz.Y, 1 + s * kz.Z, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(a, out var ai))
            return;
        var rhs = h * (k * e + c * wt - (k * h + c) * w);
        var impulse = Vector3.Transform(rhs, ai);
        float cap = drive.MaximumForce * h;
        float len = impulse.Length();
        // Scaling the whole vector keeps the turning axis; clamping each component would tilt it.
        if (len > cap)
            impulse *= cap / len;
        BodyMotion.ApplyAngularImpulse(Moving, impulse);
        BodyMotion.ApplyAngularImpulse(Reference, -impulse);
    }
}
