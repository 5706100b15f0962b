using System.Numerics;
using Empinada.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Empinada.Engine.Physics;

/// <summary>Base of every collider shape: a collider or trigger volume that belongs to the nearest rigid body above it, or is static.</summary>
public abstract class Collider : Component
{
    private int _id;
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A number unique within the world, to order pairs.</summary>
    internal int Id => _id != 0 ? _id : _id = PhysicsWorld.Of(World).NextColliderId();

    /// <summary>True for a trigger volume: it reports enter and leave and does not push back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value)
                return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface material, shared with other colliders; the world's default when null.</summary>
    public PhysicsMaterial? SharedMaterial { get; set; }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The material in effect: the shared one, or the world's default.</summary>
    internal PhysicsMaterial EffectiveMaterial(PhysicsWorld world) => SharedMaterial ?? world.DefaultMaterial;

    /// <summary>The shapes registered with the solver while attached.</summary>
    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>The shape centre in the frame of the attached body's transform (before centre-of-mass offset).</summary>
    internal Vector3 BodyLocalCenter { get; set; }

    /// <summary>The shape rotation in the frame of the attached body's transform.</summary>
    internal Quaternion BodyLocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>The static solver body of a collider without a rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>The pose last given to the solver for a static collider, to notice moves.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    /// <summary>The friction last given to the static solver body; NaN until one is given.</summary>
    internal float AppliedFriction { get; set; } = float.NaN;

    /// <summary>The bounciness last given to the static solver body; NaN until one is given.</summary>
    internal float AppliedBounciness { get; set; } = float.NaN;

    internal bool Attached { get; set; }

    /// <summary>Builds the solver shapes at the given world scale, centred on the collider's origin.</summary>
    internal abstract IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale);

    /// <summary>Volume of the shape, for sharing a body's mass among its colliders.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Principal inertia per unit mass about the shape's centre, in the collider's frame.</summary>
    internal abstract Vector3 UnitInertia(Vector3 scale);

    /// <summary>False for shapes that can only be static (triangle meshes).</summary>
    internal virtual bool CanMove => true;

    /// <summary>Tells the physics world that the shape's geometry changed.</summary>
    private protected void ShapeChanged()
    {
        if (IsAttached && (Attached || Pending))
            World.GetSystem<PhysicsWorld>()?.ColliderChanged(this);
    }

    internal bool Pending { get; set; }

    /// <inheritdoc />
    protected override void OnEnabled() => PhysicsWorld.Of(World).AddCollider(this);

    /// <inheritdoc />
    protected override void OnDisabled() => World.GetSystem<PhysicsWorld>()?.RemoveCollider(this);
}
