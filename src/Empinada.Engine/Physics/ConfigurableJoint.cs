using System.Numerics;
using Empinada.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Engine.Physics;

/// <summary>A joint between this object's rigid body and a connected body (or the world), with per-axis motions, limits and spring drives.</summary>
/// <remarks>The joint frame (X along <see cref="Axis"/>, Y along <see cref="SecondaryAxis"/>) is taken from the bodies' poses at the first
/// physics step and again whenever the axes, anchors or bodies change. The solver constraints live as long as the joint and its bodies do:
/// a new frame, limit or centre of mass sets them up again in place.
/// Locked and hard-limited axes are solver constraints; drives and soft limits are implicit springs applied in every solver step.</remarks>
public sealed class ConfigurableJoint : Component
{
    private readonly JointSolver _solver;
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConnectedAnchor = true;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private bool _worldSpace;
    private bool _swap;
    private bool _enableCollision;
    private ConfigurableJointMotion _x = ConfigurableJointMotion.Free, _y = ConfigurableJointMotion.Free, _z = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;
    private SoftJointLimit _linearLimit;
    private SoftJointLimitSpring _linearLimitSpring;
    private SoftJointLimit _lowAngularX, _highAngularX, _angularY, _angularZ;
    private PhysicsWorld? _physics;
    private bool _recapture;

    /// <summary>A joint with every axis free, joined to the world until a connected body is set.</summary>
    public ConfigurableJoint() => _solver = new JointSolver(this);

    /// <summary>The other body, or null to join this body to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set => Set(ref _connected, value, frames: true); }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set => Set(ref _anchor, value, frames: true); }

    /// <summary>The joint's point in the connected body's local space (world space without one); used unless auto-configured.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set => Set(ref _connectedAnchor, value, frames: true); }

    /// <summary>When true the connected anchor is wherever the anchor is when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConnectedAnchor; set => Set(ref _autoConnectedAnchor, value, frames: true); }

    /// <summary>The joint's X axis, in this object's local space (world space when configured so).</summary>
    /// <remarks>A new value takes the joint frame again from the bodies' present poses at the next physics step; writing the same value changes nothing.
    /// To take the present pose as the rest pose without changing the axis, call <see cref="CaptureRestPose"/>.</remarks>
    public Vector3 Axis { get => _axis; set => Set(ref _axis, value, frames: true); }

    /// <summary>The joint's Y axis, made square to <see cref="Axis"/>; a new value takes the frame again like <see cref="Axis"/>.</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set => Set(ref _secondaryAxis, value, frames: true); }

    /// <summary>When true the axes are given in world space.</summary>
    public bool ConfiguredInWorldSpace { get => _worldSpace; set => Set(ref _worldSpace, value, frames: true); }

    /// <summary>When true the connected body carries the joint frame and this body's motion is measured from it the other way round.</summary>
    public bool SwapBodies { get => _swap; set => Set(ref _swap, value, frames: true); }

    /// <summary>Whether the two joined bodies collide with each other (false by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            _physics?.JointPairsChanged();
        }
    }

    /// <summary>Motion along the joint's X axis.</summary>
    public ConfigurableJointMotion XMotion { get => _x; set => Set(ref _x, value); }

    /// <summary>Motion along the joint's Y axis.</summary>
    public ConfigurableJointMotion YMotion { get => _y; set => Set(ref _y, value); }

    /// <summary>Motion along the joint's Z axis.</summary>
    public ConfigurableJointMotion ZMotion { get => _z; set => Set(ref _z, value); }

    /// <summary>Turning about the joint's X axis.</summary>
    public ConfigurableJointMotion AngularXMotion { get => _ax; set => Set(ref _ax, value); }

    /// <summary>Turning about the joint's Y axis.</summary>
    public ConfigurableJointMotion AngularYMotion { get => _ay; set => Set(ref _ay, value); }

    /// <summary>Turning about the joint's Z axis.</summary>
    public ConfigurableJointMotion AngularZMotion { get => _az; set => Set(ref _az, value); }

    /// <summary>How far, in metres, each limited linear axis may move either way from the rest position.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set => Set(ref _linearLimit, value); }

    /// <summary>With a positive spring the linear limit is soft: past it a spring and damper pull back.</summary>
    public SoftJointLimitSpring LinearLimitSpring
    {
        get => _linearLimitSpring;
        set
        {
            bool hardnessChanged = (_linearLimitSpring.Spring > 0f) != (value.Spring > 0f);
            _linearLimitSpring = value;
            if (hardnessChanged)
                MarkDirty();
        }
    }

    /// <summary>Lowest angle about X, in degrees (negative).</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularX; set => Set(ref _lowAngularX, value); }

    /// <summary>Highest angle about X, in degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularX; set => Set(ref _highAngularX, value); }

    /// <summary>Largest swing about Y, in degrees either way.</summary>
    public SoftJointLimit AngularYLimit { get => _angularY; set => Set(ref _angularY, value); }

    /// <summary>Largest swing about Z, in degrees either way.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZ; set => Set(ref _angularZ, value); }

    /// <summary>Spring drive along the joint's X axis toward <see cref="TargetPosition"/>.X.</summary>
    public JointDrive XDrive { get; set; }

    /// <summary>Spring drive along the joint's Y axis.</summary>
    public JointDrive YDrive { get; set; }

    /// <summary>Spring drive along the joint's Z axis.</summary>
    public JointDrive ZDrive { get; set; }

    /// <summary>Spring drive about the joint's X axis toward the X turn of <see cref="TargetRotation"/>.</summary>
    public JointDrive AngularXDrive { get; set; }

    /// <summary>Spring drive that turns straight toward <see cref="TargetRotation"/> (with <see cref="RotationDriveMode.Slerp"/>).</summary>
    public JointDrive SlerpDrive { get; set; }

    /// <summary>Which rotation drive is used.</summary>
    public RotationDriveMode RotationDriveMode { get; set; }

    /// <summary>Target offset along the joint axes from the rest position, in metres.</summary>
    public Vector3 TargetPosition { get; set; }

    /// <summary>Target velocity along the joint axes.</summary>
    public Vector3 TargetVelocity { get; set; }

    /// <summary>Target rotation of the moving body's joint frame relative to its rest pose, in joint space.</summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Target angular velocity in joint space, radians per second.</summary>
    public Vector3 TargetAngularVelocity { get; set; }

    /// <summary>Whether drift beyond the projection distance and angle is removed.</summary>
    public JointProjectionMode ProjectionMode { get; set; }

    /// <summary>Linear drift in metres tolerated before projection.</summary>
    public float ProjectionDistance { get; set; } = 0.1f;

    /// <summary>Angular drift in degrees tolerated before projection.</summary>
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>Takes the joint frame, and with it the rest pose of limits and drives, from the bodies' present poses now instead of at the next physics step.</summary>
    /// <remarks>For bodies that code is about to pose: what is written afterwards counts as a turn away from rest, not as the rest itself.</remarks>
    public void CaptureRestPose()
    {
        _recapture = false;
        if (_solver.CaptureRestPose())
            MarkDirty();
    }

    /// <summary>Takes the joint frame again from the bodies' poses at the next physics step, once transform writes have reached them.</summary>
    /// <remarks>For code that turns a jointed body by writing its rotation each step, as a steered wheel is: the written pose becomes the rest pose,
    /// and the constraints are set up again only when the frame really moved.</remarks>
    public void CaptureRestPoseAtNextStep() => _recapture = true;

    internal void CapturePendingRestPose()
    {
        if (_recapture)
            CaptureRestPose();
    }

    /// <summary>The <see cref="TargetRotation"/> that holds this body turned by <paramref name="turn"/> from its rest pose relative to the connected body.</summary>
    /// <remarks>The turn is given in this body's own axes; the joint axes and <see cref="SwapBodies"/> are allowed for.</remarks>
    public Quaternion TargetRotationFor(Quaternion turn) => _solver.TargetRotationFor(turn);

    internal bool Dirty { get; private set; } = true;

    internal (ulong, ulong)? BodyPair => _solver.BodyPair;

    internal PhysicsWorld? Physics => _physics;

    internal static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal void MarkDirty() => Dirty = true;

    internal bool Uses(Rigidbody rb) => _solver.Own == rb || _connected == rb || GetComponent<Rigidbody>() == rb;

    /// <summary>True when a body this joint holds had its centre of mass moved since the last physics step.</summary>
    /// <remarks>Asked of clean joints only, whose own body is the one found at their last build.</remarks>
    internal bool UsesMovedCentreOfMass() => _solver.Own is { ComMoved: true } || _connected is { ComMoved: true };

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _physics = PhysicsWorld.Of(World);
        _physics.AddJoint(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        _physics?.RemoveJoint(this);
        _physics = null;
    }

    internal void DestroyConstraints() => _solver.DestroyConstraints();

    internal void UpdateConstraints(PhysicsWorld physics) => Dirty = _solver.Update(physics);

    internal void ApplyDrives(float h) => _solver.ApplyDrives(h);

    internal void Project() => _solver.Project();

    private void Set<T>(ref T field, T value, bool frames = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (frames)
            _solver.FramesDirty = true;
        MarkDirty();
    }
}
