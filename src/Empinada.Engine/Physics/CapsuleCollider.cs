using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>A capsule collider: a cylinder of the given radius capped by half-spheres, along a chosen local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    /// <summary>Total height, caps included, in local units.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    /// <summary>The local axis of the capsule: 0 for X, 1 for Y, 2 for Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "The capsule axis is 0, 1 or 2.");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        var capsule = new CapsuleShape(r, 2f * half);
        if (_direction == 1)
            return [capsule];
        // The solver's capsule runs along Y; turn it onto the chosen axis.
        var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return [new TransformedShape(capsule, turn)];
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        return MathF.PI * r * r * (2f * half + 4f / 3f * r);
    }

    internal override Vector3 UnitInertia(Vector3 scale)
    {
        // A solid cylinder of the full height is close enough for sharing mass and inertia.
        var (r, half) = Dimensions(scale);
        float h = 2f * half + 2f * r;
        float along = 0.5f * r * r;
        float across = (3f * r * r + h * h) / 12f;
        return _direction switch
        {
            0 => new Vector3(along, across, across),
            1 => new Vector3(across, along, across),
            _ => new Vector3(across, across, along),
        };
    }

    internal (float Radius, float HalfLength) Dimensions(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axial = _direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float radial = _direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = MathF.Max(MathF.Abs(_radius) * radial, 1e-4f);
        float half = MathF.Max(MathF.Abs(_height) * axial / 2f - r, 0f);
        return (r, half);
    }
}
