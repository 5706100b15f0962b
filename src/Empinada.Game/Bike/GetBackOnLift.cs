using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Records.Runs;

namespace Empinada.Game.Bike;

/// <summary>Stands a riderless bike back up for its rider: still, upright on the ground under it, its parts back on the chassis, both wheels just clear of the surface.</summary>
/// <remarks>Runs before the wheel colliders come back, so no wheel starts inside the road and the bike can ride off at once.</remarks>
internal static class GetBackOnLift
{
    /// <summary>Gap, in metres, left between each wheel and the ground along its normal.</summary>
    public const float Clearance = 0.03f;

    /// <summary>How far above a wheel's centre the ray down to the ground starts, so a wheel that sank still finds the surface above it.</summary>
    private const float RayStart = 1.5f;

    /// <summary>Lifts <paramref name="moto"/>'s bike; returns how far it was moved along the ground's normal (negative when set down), or null when no ground lies under its wheels.</summary>
    public static float? Lift(MotoController moto)
    {
        var bike = moto.Transform;
        foreach (var body in moto.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var heading = Heading(bike);
        bike.Rotation = Quat.LookRotation(heading, Vector3.UnitY);
        // The wheels are measured where the suspension holds them, not where they sagged while the bike lay.
        moto.RestPose?.Restore(bike);
        var wheels = Wheels(moto.motoGeometry);
        var physics = PhysicsWorld.Of(moto.World);
        var sum = Vector3.Zero;
        foreach (var (wheel, _) in wheels)
        {
            if (Ground(physics, wheel.Position, out var hit))
                sum += hit.Normal;
        }
        if (sum.LengthSquared() < 1e-6f)
            return null;
        var normal = Vector3.Normalize(sum);
        var forward = heading - normal * Vector3.Dot(heading, normal);
        bike.Rotation = Quat.LookRotation(Vector3.Normalize(forward), normal);
        // Raised or lowered: stood up from its side the bike can hang in the air, and would drop onto its wheels.
        float lift = float.NegativeInfinity;
        foreach (var (wheel, radius) in wheels)
        {
            if (Ground(physics, wheel.Position, out var hit))
                lift = MathF.Max(lift, radius + Clearance - Vector3.Dot(wheel.Position - hit.Point, normal));
        }
        if (float.IsNegativeInfinity(lift))
            return null;
        bike.Position += normal * lift;
        moto.GetComponent<RunRecorder>()?.Restart();
        return lift;
    }

    /// <summary>The bike's heading laid flat; a bike standing on its nose or tail heads where its top points.</summary>
    private static Vector3 Heading(Transform bike)
    {
        var flat = bike.Forward with { Y = 0f };
        if (flat.LengthSquared() < 0.01f)
            flat = bike.Up with { Y = 0f };
        return flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }

    private static List<(Transform Wheel, float Radius)> Wheels(MotoGeometry g)
    {
        var wheels = new List<(Transform, float)>();
        foreach (var wheel in (ReadOnlySpan<SceneObject?>)[g.fPhysicsWheel, g.rPhysicsWheel, g.HasSecondaryFrontWheel ? g.secondaryFPhysicsWheel : null])
        {
            if (wheel?.GetComponent<SphereCollider>() is { } sphere)
            {
                var scale = wheel.Transform.LossyScale;
                wheels.Add((wheel.Transform, sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))));
            }
        }
        return wheels;
    }

    /// <summary>The static ground under <paramref name="at"/>; bodies in the way (the thrown rider, a bag, another bike) are looked through.</summary>
    private static bool Ground(PhysicsWorld physics, Vector3 at, out RaycastHit hit)
    {
        var origin = at + Vector3.UnitY * RayStart;
        for (int tries = 0; tries < 8; tries++)
        {
            if (!physics.Raycast(origin, -Vector3.UnitY, out hit))
                return false;
            if (hit.Rigidbody == null)
                return true;
            origin = hit.Point - Vector3.UnitY * 0.01f;
        }
        hit = default;
        return false;
    }
}
