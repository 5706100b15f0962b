using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Physics;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>Something overhead.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>An upright capsule moved by displacements that slides along what it meets, climbs small steps and walkable slopes.</summary>
/// <remarks>It is not a rigid body: nothing pushes it, and it moves only through <see cref="Move"/>.</remarks>
public sealed class CharacterMover : Component
{
    private const int MaxSlides = 4;

    /// <summary>Capsule radius in metres.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Capsule height, caps included, in metres.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The capsule's centre relative to the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The highest ledge the mover steps onto, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The sides touched during the last move.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>The displacement actually made by the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> (world space), sliding along obstacles; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var physics = PhysicsWorld.Of(World);
        var start = Transform.Position;
        var center = start + Center;
        var flags = CollisionFlags.None;
        var horizontal = displacement with { Y = 0f };
        float climb = 0f;
        if (StepOffset > 0f && horizontal.LengthSquared() > 1e-12f && displacement.Y <= 0f)
        {
            // Lift by the step height first, walk, then come down again: small ledges are climbed that way.
            climb = Advance(physics, ref center, new Vector3(0, StepOffset, 0), ref flags, vertical: true);
        }
        Slide(physics, ref center, horizontal, ref flags);
        var down = new Vector3(0, displacement.Y - climb, 0);
        Slide(physics, ref center, down, ref flags);
        Transform.Position = center - Center;
        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    private void Slide(PhysicsWorld physics, ref Vector3 center, Vector3 motion, ref CollisionFlags flags)
    {
        var original = motion;
        for (int i = 0; i < MaxSlides && motion.LengthSquared() > 1e-10f; i++)
        {
            float length = motion.Length();
            var dir = motion / length;
            var (r, half) = Dimensions();
            if (!physics.SweepCapsule(r, half, center, dir, length + SkinWidth, Transform, SceneObject.Layer, out float distance, out var normal, out _))
            {
                center += motion;
                return;
            }
            float travel = MathF.Max(0f, distance - SkinWidth);
            center += dir * travel;
            Classify(normal, ref flags);
            var remaining = motion - dir * travel;
            bool walkable = Walkable(normal);
            if (!walkable && original.Y == 0f)
            {
                // A wall stops horizontal motion along its horizontal normal only, so walking never climbs it.
                normal = Vector3.Normalize(normal with { Y = 0f } + new Vector3(0, 1e-6f, 0));
            }
            motion = remaining - normal * Vector3.Dot(remaining, normal);
            if (walkable && original.Y < 0f)
                return;
        }
    }

    private float Advance(PhysicsWorld physics, ref Vector3 center, Vector3 motion, ref CollisionFlags flags, bool vertical)
    {
        float length = motion.Length();
        var dir = motion / length;
        var (r, half) = Dimensions();
        float travel = length;
        if (physics.SweepCapsule(r, half, center, dir, length + SkinWidth, Transform, SceneObject.Layer, out float distance, out var normal, out _))
        {
            travel = MathF.Max(0f, distance - SkinWidth);
            if (!vertical)
                Classify(normal, ref flags);
        }
        center += dir * travel;
        return travel;
    }

    private void Classify(Vector3 normal, ref CollisionFlags flags)
    {
        if (Walkable(normal))
            flags |= CollisionFlags.Below;
        else if (normal.Y < -0.7f)
            flags |= CollisionFlags.Above;
        else
            flags |= CollisionFlags.Sides;
    }

    private bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(SlopeLimit * MathF.PI / 180f) - 1e-4f;

    private (float Radius, float HalfLength) Dimensions()
    {
        float r = MathF.Max(Radius, 1e-3f);
        return (r, MathF.Max(Height / 2f - r, 0f));
    }
}
