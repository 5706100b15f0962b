/*
 * Derives the solver box, its volume and its inertia from one set of scaled, clamped edge lengths,
 * so the three agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Empinada.Engine.Physics;

/// <summary>A box collider of a given size, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale) => [new BoxShape(Extent(scale).ToJ())];

    internal override float Volume(Vector3 scale)
    {
        var e = Extent(scale);
        return e.X * e.Y * e.Z;
    }

    internal override Vector3 UnitInertia(Vector3 scale)
    {
        var e = Extent(scale);
        var sq = e * e;
        // Full edge lengths, not halves, give the divisor 12: edges 2, 1, 1 yield 2/12, 5/12,
        // 5/12.
        return new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f;
    }

    /// <summary>
    /// Mirrored scales count as positive and flat edges get a minimum thickness: size (1, 0, 2) at
    /// scale (-3, 1, 1) gives (3, 0.0001, 2).
    /// </summary>
    private Vector3 Extent(Vector3 scale) => Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
}
