using System.Numerics;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>Shares a body's mass among its solid colliders by volume and sums their inertia about the centre of mass.</summary>
internal static class MassProperties
{
    public static void Apply(Rigidbody rb, PhysicsWorld world)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
                continue;
            float v = c.Volume(c.Transform.LossyScale);
            volume += v;
            weighted += c.BodyLocalCenter * v;
        }
        var com = volume > 0f ? weighted / volume : Vector3.Zero;
        // Column-major 3×3 inertia about the centre of mass.
        float xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        if (volume > 0f)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger)
                    continue;
                var scale = c.Transform.LossyScale;
                float m = rb.Mass * c.Volume(scale) / volume;
                var d = c.UnitInertia(scale) * m;
                var rot = Matrix4x4.CreateFromQuaternion(c.BodyLocalRotation);
                // R · diag(d) · Rᵀ, with R's columns the collider's axes in the body frame.
                var ax = new Vector3(rot.M11, rot.M12, rot.M13);
                var ay = new Vector3(rot.M21, rot.M22, rot.M23);
                var az = new Vector3(rot.M31, rot.M32, rot.M33);
                AddOuter(ax, d.X, ref xx, ref yy, ref zz, ref xy, ref xz, ref yz);
                AddOuter(ay, d.Y, ref xx, ref yy, ref zz, ref xy, ref xz, ref yz);
                AddOuter(az, d.Z, ref xx, ref yy, ref zz, ref xy, ref xz, ref yz);
                var o = c.BodyLocalCenter - com;
                float sq = o.LengthSquared();
                xx += m * (sq - o.X * o.X);
                yy += m * (sq - o.Y * o.Y);
                zz += m * (sq - o.Z * o.Z);
                xy -= m * o.X * o.Y;
                xz -= m * o.X * o.Z;
                yz -= m * o.Y * o.Z;
            }
        }
        else
        {
            // A body without solid colliders turns like a solid ball of 0.5 m radius.
            xx = yy = zz = 0.1f * rb.Mass;
        }
        float floor = 1e-6f * rb.Mass;
        var inertia = new JSymmetricMatrix(MathF.Max(xx, floor), xy, xz, MathF.Max(yy, floor), yz, MathF.Max(zz, floor));
        if (!(inertia.Determinant() > 0f))
        {
            // Rounding in odd layouts can leave the tensor singular; its diagonal is a safe stand-in.
            inertia = new JSymmetricMatrix(inertia.M11, 0f, 0f, inertia.M22, 0f, inertia.M33);
        }
        body.SetMassInertia(inertia, rb.Mass, false);
        rb.AutoCenterOfMass = com;
        world.ApplyCenterOfMass(rb);
        world.ApplyAllowedMotion(rb);
    }

    private static void AddOuter(Vector3 a, float k, ref float xx, ref float yy, ref float zz, ref float xy, ref float xz, ref float yz)
    {
        xx += k * a.X * a.X;
        yy += k * a.Y * a.Y;
        zz += k * a.Z * a.Z;
        xy += k * a.X * a.Y;
        xz += k * a.X * a.Z;
        yz += k * a.Y * a.Z;
    }
}
