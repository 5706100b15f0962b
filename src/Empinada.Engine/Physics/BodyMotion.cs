using System.Numerics;
using Jitter2.Dynamics;

namespace Empinada.Engine.Physics;

/// <summary>Reads and nudges a body's motion inside a solver step; a missing or non-dynamic body counts as the immovable world.</summary>
internal static class BodyMotion
{
    /// <summary>The transform-frame pose of a body as the solver has it now (world origin for none).</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Rigidbody? rb)
    {
        if (rb?.Body == null)
            return (Vector3.Zero, Quaternion.Identity);
        var rot = rb.Body.Orientation.ToQ();
        return (rb.Body.Position.ToV() - Vector3.Transform(rb.ComLocal, rot), rot);
    }

    /// <summary>The world inverse inertia of a body applied to a vector, restricted to the axes it may turn about.</summary>
    public static Vector3 InverseInertiaWorld(Rigidbody? rb, Vector3 v)
    {
        var body = rb?.Body;
        if (body == null || body.MotionType != MotionType.Dynamic)
            return Vector3.Zero;
        var r = body.Orientation.ToQ();
        var inv = body.InverseInertia;
        var frozen = rb!.Constraints & RigidbodyConstraints.FreezeRotation;
        if (frozen == 0)
            return Vector3.Transform(PhysicsConvert.Mul(inv, Vector3.Transform(v, Quaternion.Conjugate(r))), r);
        if (frozen == RigidbodyConstraints.FreezeRotation)
            return Vector3.Zero;
        // Inertia in world axes with the frozen rows and columns taken out, inverted on the free axes only.
        var rot = Matrix4x4.CreateFromQuaternion(r);
        var local = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        Matrix4x4.Invert(local, out var inertiaLocal);
        var world = Matrix4x4.Transpose(rot) * inertiaLocal * rot;
        bool fx = (frozen & RigidbodyConstraints.FreezeRotationX) != 0;
        bool fy = (frozen & RigidbodyConstraints.FreezeRotationY) != 0;
        bool fz = (frozen & RigidbodyConstraints.FreezeRotationZ) != 0;
        if (fx) { world.M12 = world.M13 = world.M21 = world.M31 = 0; world.M11 = 1; }
        if (fy) { world.M21 = world.M23 = world.M12 = world.M32 = 0; world.M22 = 1; }
        if (fz) { world.M31 = world.M32 = world.M13 = world.M23 = 0; world.M33 = 1; }
        if (!Matrix4x4.Invert(world, out var restricted))
            return Vector3.Zero;
        var result = Vector3.Transform(v, restricted);
        return rb.Physics?.Mask(rb, result, linear: false) ?? result;
    }

    public static bool Dynamic(Rigidbody? rb) => rb?.Body is { MotionType: MotionType.Dynamic };

    public static Vector3 PointVelocity(Rigidbody? rb, Vector3 point)
    {
        if (rb?.Body == null)
            return Vector3.Zero;
        var b = rb.Body;
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), point - b.Position.ToV());
    }

    public static Vector3 AngularVelocityOf(Rigidbody? rb) => rb?.Body?.AngularVelocity.ToV() ?? Vector3.Zero;

    public static float InverseMassAlong(Rigidbody? rb, Vector3 point, Vector3 n)
    {
        if (!Dynamic(rb))
            return 0f;
        var b = rb!.Body!;
        var r = point - b.Position.ToV();
        var rn = Vector3.Cross(r, n);
        return 1f / rb.Mass + Vector3.Dot(rn, InverseInertiaWorld(rb, rn));
    }

    public static void ApplyImpulse(Rigidbody? rb, Vector3 impulse, Vector3 point)
    {
        if (!Dynamic(rb))
            return;
        var b = rb!.Body!;
        b.Velocity = rb.Physics!.Mask(rb, b.Velocity.ToV() + impulse / rb.Mass, true).ToJ();
        ApplyAngularImpulse(rb, Vector3.Cross(point - b.Position.ToV(), impulse));
    }

    public static void ApplyAngularImpulse(Rigidbody? rb, Vector3 angularImpulse)
    {
        if (!Dynamic(rb))
            return;
        var b = rb!.Body!;
        b.AngularVelocity = rb.Physics!.Mask(rb, b.AngularVelocity.ToV() + InverseInertiaWorld(rb, angularImpulse), false).ToJ();
    }
}
