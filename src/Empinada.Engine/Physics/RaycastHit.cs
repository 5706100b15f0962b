using System.Numerics;

namespace Empinada.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
/// <param name="Distance">Distance from the ray's origin, in metres.</param>
/// <param name="Point">The hit point in world space.</param>
/// <param name="Normal">The surface normal at the hit, in world space.</param>
/// <param name="Collider">The collider that was hit.</param>
public readonly record struct RaycastHit(float Distance, Vector3 Point, Vector3 Normal, Collider Collider)
{
    /// <summary>The rigid body of the collider, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the collider's object.</summary>
    public Core.Transform Transform => Collider.Transform;
}

/// <summary>One ray of a batch cast together.</summary>
/// <param name="Origin">Start of the ray in world space.</param>
/// <param name="Direction">Direction of the ray; need not be of unit length.</param>
/// <param name="MaxDistance">Longest distance tested; +∞ for no limit.</param>
public readonly record struct RayQuery(Vector3 Origin, Vector3 Direction, float MaxDistance = float.PositiveInfinity);

/// <summary>Whether queries report trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Triggers are skipped.</summary>
    Ignore,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}
