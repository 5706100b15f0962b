/*
 * Gives the solver a ball shape, and works out its volume and inertia, from the one radius
 * WorldRadius returns, so all three agree for a given scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Empinada.Engine.Physics;

/// <summary>A sphere collider; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale) => [new SphereShape(WorldRadius(scale))];

    internal override float Volume(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>
    /// A solid sphere of mass 1 has 2/5 r² about each axis.
    /// </summary>
    internal override Vector3 UnitInertia(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return new Vector3(0.4f * r * r);
    }

    /// <summary>
    /// Signs are dropped and the floor keeps the radius above zero: 0.5 at scale (1, -3, 2) gives
    /// 1.5.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => MathF.Max(MathF.Abs(_radius) * MaxAbs(scale), 1e-4f);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
