using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Engine.Physics;

/// <summary>Friction and bounce of every contact from the two colliders' materials: static friction while the surfaces grip, dynamic once they slide.</summary>
internal static class ContactMaterials
{
    private const float SlidingSpeed = 0.05f;

    /// <summary>Sets every body's and static collider's own friction and bounce, then those of each present contact.</summary>
    public static void Update(PhysicsWorld physics, List<Rigidbody> bodies, List<Collider> staticColliders)
    {
        foreach (var rb in bodies)
        {
            var m = MaterialOf(physics, rb.Body!);
            rb.Body!.Friction = m.StaticFriction;
            rb.Body.Restitution = m.Bounciness;
        }
        // The town's statics far outnumber the bodies and their materials seldom change: each remembers what it last gave its solver body,
        // so the step reads the colliders alone and leaves their solver bodies untouched.
        foreach (var c in staticColliders)
        {
            var m = c.EffectiveMaterial(physics);
            if (m.StaticFriction == c.AppliedFriction && m.Bounciness == c.AppliedBounciness)
                continue;
            c.StaticBody!.Friction = m.StaticFriction;
            c.StaticBody.Restitution = m.Bounciness;
            c.AppliedFriction = m.StaticFriction;
            c.AppliedBounciness = m.Bounciness;
        }
        foreach (var rb in bodies)
        {
            foreach (var arbiter in rb.Body!.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                ref var c0 = ref cd.Contact0;
                var r1 = c0.RelativePosition1.ToV();
                var r2 = c0.RelativePosition2.ToV();
                var rel = b1.Velocity.ToV() + Vector3.Cross(b1.AngularVelocity.ToV(), r1)
                          - b2.Velocity.ToV() - Vector3.Cross(b2.AngularVelocity.ToV(), r2);
                var n = c0.Normal.ToV();
                var tangential = rel - n * Vector3.Dot(n, rel);
                bool sliding = tangential.LengthSquared() > SlidingSpeed * SlidingSpeed;
                var m1 = MaterialOf(physics, b1);
                var m2 = MaterialOf(physics, b2);
                float f1 = sliding ? m1.DynamicFriction : m1.StaticFriction;
                float f2 = sliding ? m2.DynamicFriction : m2.StaticFriction;
                cd.Friction = 0.5f * (f1 + f2);
                cd.Restitution = 0.5f * (m1.Bounciness + m2.Bounciness);
            }
        }
    }

    private static PhysicsMaterial MaterialOf(PhysicsWorld physics, JBody body)
    {
        switch (body.Tag)
        {
            case Collider c:
                return c.EffectiveMaterial(physics);
            case Rigidbody rb:
                foreach (var c in rb.Colliders)
                {
                    if (!c.IsTrigger)
                        return c.EffectiveMaterial(physics);
                }
                return physics.DefaultMaterial;
            default:
                return physics.DefaultMaterial;
        }
    }
}
