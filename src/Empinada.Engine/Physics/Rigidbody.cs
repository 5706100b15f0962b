using System.Numerics;
using Empinada.Engine.Core;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Engine.Physics;

/// <summary>A simulated rigid body: colliders on this object and below it (down to the next body) move with it.</summary>
/// <remarks>Writing the object's transform teleports the body at the next physics step, keeping its velocity.</remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3? _centerOfMassOverride;

    internal JBody? Body { get; set; }
    internal PhysicsWorld? Physics { get; set; }
    internal List<Collider> Colliders { get; } = [];
    internal bool MassDirty { get; set; }
    internal int Depth { get; set; }

    /// <summary>Centre of mass in the transform's frame, as used by the solver.</summary>
    internal Vector3 ComLocal { get; set; }

    /// <summary>Set when the centre of mass moved since the joints were last brought up to date.</summary>
    internal bool ComMoved { get; set; }

    internal Vector3 AutoCenterOfMass { get; set; }

    /// <summary>Continuous linear acceleration gathered for the coming step, m/s².</summary>
    internal Vector3 PendingAcceleration { get; set; }

    /// <summary>Continuous angular acceleration gathered for the coming step, rad/s².</summary>
    internal Vector3 PendingAngularAcceleration { get; set; }

    internal (Vector3 Position, Quaternion Rotation)? KinematicTarget { get; set; }

    internal Vector3 SyncedPosition { get; set; }
    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;
    internal Vector3 PreviousPosition { get; set; }
    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    /// <summary>Mass in kilograms; inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag: the fraction of angular velocity lost per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by transform writes: no forces, no gravity, but it still pushes others.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
                return;
            _kinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Body.Velocity = default;
                    Body.AngularVelocity = default;
                }
                Physics?.ApplyAllowedMotion(this);
            }
        }
    }

    /// <summary>Axes along which the body may not move or turn (world axes).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
                return;
            _constraints = value;
            Physics?.ApplyAllowedMotion(this);
        }
    }

    /// <summary>The largest angular speed in radians per second; +∞ for no limit.</summary>
    public float MaxAngularVelocity
    {
        get;
        set => field = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The limit must be zero or positive.");
    } = 50f;

    /// <summary>Solver passes this body asks for; the world uses the largest request.</summary>
    public int SolverIterations
    {
        get;
        set => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one solver pass is needed.");
    } = 6;

    /// <summary>Whether the body uses speculative contacts along its motion.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set
        {
            _detection = value;
            if (Body != null)
                Body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>How the drawn pose follows the simulated one.</summary>
    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.Interpolate;

    /// <summary>Velocity in world space, m/s; a kinematic body keeps its own (it moves by transform writes only).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_kinematic)
                Body.Velocity = Physics!.Mask(this, value, linear: true).ToJ();
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_kinematic)
                Body.AngularVelocity = Physics!.Mask(this, value, linear: false).ToJ();
        }
    }

    /// <summary>Centre of mass in the object's local axes, in metres (scale not applied); setting it keeps the inertia and moves only the turning point.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMassOverride ?? AutoCenterOfMass;
        set
        {
            _centerOfMassOverride = value;
            Physics?.ApplyCenterOfMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassOverride = null;
        Physics?.ApplyCenterOfMass(this);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The simulated position (the transform's, which the engine keeps at the simulated pose).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The simulated rotation.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a force (or acceleration, impulse, velocity change) in world space at the centre of mass.</summary>
    /// <remarks>A body that is not simulated takes no force.</remarks>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => BodyForces.AddForce(this, force, mode);

    /// <summary>Adds a force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque in world space.</summary>
    /// <remarks>A body that is not simulated takes no torque.</remarks>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => BodyForces.AddTorque(this, torque, mode);

    /// <summary>Adds a torque given about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point: the force at the centre of mass plus the torque of its lever arm.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The pose to draw this frame: between the last two physics steps when interpolating.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawPose
    {
        get
        {
            if (Interpolation == RigidbodyInterpolation.None || Body == null)
                return (Transform.Position, Transform.Rotation);
            float t = Time.PhysicsBlend;
            return (Vector3.Lerp(PreviousPosition, SyncedPosition, t), Quaternion.Slerp(PreviousRotation, SyncedRotation, t));
        }
    }

    /// <summary>The drawn pose of any transform that moves with this body (the body's own or a child's).</summary>
    public (Vector3 Position, Quaternion Rotation) DrawPoseOf(Transform t)
    {
        var (p, r) = DrawPose;
        var localPos = Vector3.Transform(t.Position - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var localRot = Quaternion.Conjugate(Transform.Rotation) * t.Rotation;
        return (p + Vector3.Transform(localPos, r), Quaternion.Normalize(r * localRot));
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <inheritdoc />
    protected override void OnEnabled() => PhysicsWorld.Of(World).AddBody(this);

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        World.GetSystem<PhysicsWorld>()?.RemoveBody(this);
    }
}
