using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Engine.Physics;

/// <summary>A configurable joint's solver work: its constraints built from the joint's settings, the joint frames, the implicit spring drives of
/// every solver step and the projection back within tolerance.</summary>
internal sealed class JointSolver(ConfigurableJoint joint)
{
    private readonly ConfigurableJoint _joint = joint;
    private readonly List<Constraint> _constraints = [];
    private Rigidbody? _own;
    private bool _built;
    private bool _everBuilt;
    private Layout _layout;
    private int _cursor;
    // Joint frame and anchor in the frames of the reference body (R) and the moving body (M).
    private Quaternion _frameR = Quaternion.Identity, _frameM = Quaternion.Identity;
    private Vector3 _anchorR, _anchorM;
    private Vector3 _basisAxis, _basisSecondary;
    private Quaternion _basis;
    private bool _basisKnown;

    /// <summary>True until the joint frames are taken again from the bodies' poses.</summary>
    public bool FramesDirty { get; set; } = true;

    /// <summary>The joint's own body, as found at the last build or rest-pose capture.</summary>
    public Rigidbody? Own => _own;

    /// <summary>The two solver bodies joined, while the constraints are built.</summary>
    public (ulong, ulong)? BodyPair { get; private set; }

    /// <summary>Takes the joint frames from the bodies' present poses; true when they differ from the frames the constraints were set up with.</summary>
    public bool CaptureRestPose()
    {
        // A body added to or taken from the joint's object since the build marks the joint dirty, so a clean joint's body is still its own.
        if (!_built || _joint.Dirty)
            _own = _joint.GetComponent<Rigidbody>();
        if (_own == null)
            return false;
        var (frameR, anchorR, frameM, anchorM) = (_frameR, _anchorR, _frameM, _anchorM);
        bool hadFrames = !FramesDirty;
        ComputeFrames();
        return !hadFrames || !_built || Moved(frameR, _frameR) || Moved(frameM, _frameM)
            || Vector3.DistanceSquared(anchorR, _anchorR) > AnchorTolerance * AnchorTolerance
            || Vector3.DistanceSquared(anchorM, _anchorM) > AnchorTolerance * AnchorTolerance;
    }

    // Frames taken again from poses that were written the same way differ by rounding alone; that is no change worth setting the constraints up for.
    private const float AnchorTolerance = 1e-6f;
    private const float AngleTolerance = 1e-5f;

    private static bool Moved(Quaternion before, Quaternion after)
    {
        // The vector part of the turn between them is half its angle, exact enough for tiny turns where the dot product is not.
        var d = Quaternion.Conjugate(before) * after;
        return 2f * new Vector3(d.X, d.Y, d.Z).Length() > AngleTolerance;
    }

    /// <summary>See <see cref="ConfigurableJoint.TargetRotationFor"/>.</summary>
    public Quaternion TargetRotationFor(Quaternion turn)
    {
        var basis = _joint.ConfiguredInWorldSpace ? (_joint.SwapBodies ? _frameR : _frameM) : AxisBasis();
        var t = _joint.SwapBodies ? Quaternion.Conjugate(turn) : turn;
        return Quaternion.Normalize(Quaternion.Conjugate(basis) * t * basis);
    }

    /// <summary>Takes the joint's constraints out of the simulation.</summary>
    public void DestroyConstraints()
    {
        if (_joint.Physics != null)
        {
            foreach (var c in _constraints)
                _joint.Physics.Solver.Remove(c);
        }
        _constraints.Clear();
        _built = false;
        _layout = default;
        BodyPair = null;
    }

    /// <summary>Brings the constraints up to date with the joint's settings and the bodies' present state; true when it must be done again
    /// because a body is not in the simulation yet.</summary>
    /// <remarks>While the bodies and the kinds of motion stay the same the constraints are kept and set up again in place, so nothing is
    /// allocated and a joint that did not change keeps its warm start; only a new body pair or a new mix of motions replaces them.</remarks>
    public bool Update(PhysicsWorld physics)
    {
        _own = _joint.GetComponent<Rigidbody>();
        if (_own?.Body == null || (_joint.ConnectedBody != null && _joint.ConnectedBody.Body == null))
        {
            DestroyConstraints();
            // Waits for its bodies; built again when one of them appears.
            return _own != null;
        }
        if (FramesDirty)
            ComputeFrames();
        var jw = physics.Solver;
        var b1 = BodyOf(Reference) ?? jw.NullBody;
        var b2 = BodyOf(Moving) ?? jw.NullBody;
        if (b1 == b2)
        {
            DestroyConstraints();
            return false;
        }
        var layout = new Layout(b1, b2, _joint.XMotion, _joint.YMotion, _joint.ZMotion, _joint.AngularXMotion, _joint.AngularYMotion,
            _joint.AngularZMotion, _joint.LinearLimitSpring.Spring > 0f);
        if (_built && layout != _layout)
            DestroyConstraints();
        bool replaced = !_built;
        if (replaced && _everBuilt)
            physics.JointRebuilds++;
        else if (!replaced)
            physics.JointUpdates++;
        _cursor = 0;
        Build(b1, b2, layout);
        _built = _everBuilt = true;
        _layout = layout;
        if (replaced)
        {
            BodyPair = ConfigurableJoint.PairKey(b1, b2);
            physics.JointPairsChanged();
        }
        return false;
    }

    private void Build(JBody b1, JBody b2, in Layout layout)
    {
        var (fR, aR) = FrameR();
        var (fM, aM) = FrameM();
        var axisX = Vector3.Transform(Vector3.UnitX, fR);
        bool soft = layout.Soft;
        float l = MathF.Abs(_joint.LinearLimit.Limit);
        int locked = 0, free = -1;
        for (int i = 0; i < 3; i++)
        {
            if (layout.Linear(i) == ConfigurableJointMotion.Locked)
                locked++;
            else
                free = i;
        }
        if (locked == 3)
        {
            var ball = Next<BallSocket>(b1, b2);
            ball.Initialize(aR.ToJ());
            // Each body keeps its own anchor, so setting up again pulls a drifted body back instead of taking the drift as rest.
            ball.Anchor2 = aM.ToJ();
            // A locked point carries a whole bike on a fork: it pulls drift back quickly instead of sagging under load.
            ball.Bias = 0.8f;
        }
        else if (locked == 2)
        {
            var limit = layout.Linear(free) == ConfigurableJointMotion.Limited && !soft
                ? new Jitter2.Dynamics.Constraints.LinearLimit(-l, l)
                : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            var line = Next<PointOnLine>(b1, b2);
            line.Initialize(Vector3.Transform(Unit(free), fR).ToJ(), aR.ToJ(), aM.ToJ(), limit);
            // A suspension limit must hold the whole bike: a stiff stop instead of the solver's default give.
            line.LimitSoftness = 0f;
            line.LimitBias = 0.8f;
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                var axis = Vector3.Transform(Unit(i), fR).ToJ();
                if (layout.Linear(i) == ConfigurableJointMotion.Locked)
                    Next<PointOnPlane>(b1, b2).Initialize(axis, aR.ToJ(), aM.ToJ(), Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
                else if (layout.Linear(i) == ConfigurableJointMotion.Limited && !soft)
                    Next<PointOnPlane>(b1, b2).Initialize(axis, aR.ToJ(), aM.ToJ(), new Jitter2.Dynamics.Constraints.LinearLimit(-l, l));
            }
        }
        BuildAngularAtRest(b1, b2, axisX, fR, fM);
    }

    private static Vector3 Unit(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>What decides which constraints a joint needs: the two solver bodies and the kind of motion on each axis.</summary>
    private readonly record struct Layout(JBody? Body1, JBody? Body2, ConfigurableJointMotion X, ConfigurableJointMotion Y, ConfigurableJointMotion Z,
        ConfigurableJointMotion AngularX, ConfigurableJointMotion AngularY, ConfigurableJointMotion AngularZ, bool Soft)
    {
        public ConfigurableJointMotion Linear(int i) => i switch { 0 => X, 1 => Y, _ => Z };
    }

    /// <summary>The solver takes the bodies' present relative turn as the zero of angular limits, so they are built with the joint at rest.</summary>
    private void BuildAngularAtRest(JBody b1, JBody b2, Vector3 axisX, Quaternion fR, Quaternion fM)
    {
        JBody? turned = null;
        Quaternion rest = default;
        if (Moving?.Body != null)
        {
            turned = Moving.Body;
            rest = fR * Quaternion.Conjugate(_frameM);
        }
        else if (Reference?.Body != null)
        {
            turned = Reference.Body;
            rest = fM * Quaternion.Conjugate(_frameR);
        }
        if (turned == null)
            return;
        ref var data = ref turned.Data;
        var saved = data.Orientation;
        data.Orientation = Quaternion.Normalize(rest).ToJ();
        BuildAngular(b1, b2, axisX);
        data.Orientation = saved;
    }

    private void BuildAngular(JBody b1, JBody b2, Vector3 axisX)
    {
        const ConfigurableJointMotion locked = ConfigurableJointMotion.Locked;
        const ConfigurableJointMotion free = ConfigurableJointMotion.Free;
        if (_joint.AngularXMotion == locked && _joint.AngularYMotion == locked && _joint.AngularZMotion == locked)
        {
            Next<FixedAngle>(b1, b2).Initialize();
            return;
        }
        if (_joint.AngularYMotion == locked && _joint.AngularZMotion == locked)
        {
            var limit = _joint.AngularXMotion == ConfigurableJointMotion.Limited
                ? AngularLimit.FromDegree(_joint.LowAngularXLimit.Limit, _joint.HighAngularXLimit.Limit)
                : AngularLimit.Full;
            Next<HingeAngle>(b1, b2).Initialize(axisX.ToJ(), limit);
            return;
        }
        if (_joint.AngularYMotion != free || _joint.AngularZMotion != free)
        {
            float y = _joint.AngularYMotion == ConfigurableJointMotion.Limited ? MathF.Abs(_joint.AngularYLimit.Limit) : 0f;
            float z = _joint.AngularZMotion == ConfigurableJointMotion.Limited ? MathF.Abs(_joint.AngularZLimit.Limit) : 0f;
            // The solver's swing limit is a cone: the wider of the two swings bounds both.
            Next<ConeLimit>(b1, b2).Initialize(axisX.ToJ(), AngularLimit.FromDegree(0f, MathF.Max(MathF.Max(y, z), 0.5f)));
        }
        if (_joint.AngularXMotion != free)
        {
            var twist = _joint.AngularXMotion == locked ? AngularLimit.Fixed : AngularLimit.FromDegree(_joint.LowAngularXLimit.Limit, _joint.HighAngularXLimit.Limit);
            Next<TwistAngle>(b1, b2).Initialize(axisX.ToJ(), axisX.ToJ(), twist);
        }
    }

    /// <summary>The next constraint of the joint's set: the one built before when the set is kept, a new one otherwise.</summary>
    private T Next<T>(JBody b1, JBody b2) where T : Constraint, new()
    {
        if (_cursor < _constraints.Count)
        {
            // Impulses kept from before a frame or anchor moved push toward where the joint no longer is.
            var kept = (T)_constraints[_cursor++];
            kept.ResetWarmStart();
            return kept;
        }
        var c = _joint.Physics!.Solver.CreateConstraint<T>(b1, b2);
        _constraints.Add(c);
        _cursor++;
        return c;
    }

    private Rigidbody? Reference => _joint.SwapBodies ? _own : _joint.ConnectedBody;

    private Rigidbody? Moving => _joint.SwapBodies ? _joint.ConnectedBody : _own;

    private static JBody? BodyOf(Rigidbody? rb) => rb?.Body;

    private void ComputeFrames()
    {
        FramesDirty = false;
        var own = _own!;
        var ownT = own.Transform;
        var connected = _joint.ConnectedBody;
        var local = AxisBasis();
        var jointWorld = _joint.ConfiguredInWorldSpace ? local : Quaternion.Normalize(ownT.Rotation * local);
        var (cPos, cRot) = connected != null ? (connected.Transform.Position, connected.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
        var ownFrame = Quaternion.Normalize(Quaternion.Conjugate(ownT.Rotation) * jointWorld);
        var connFrame = Quaternion.Normalize(Quaternion.Conjugate(cRot) * jointWorld);
        // Anchors are worked out from offsets between the bodies rather than through world coordinates, which lose
        // a hundredth of a millimetre a few hundred metres out and would make the same pose look like a new one.
        var ownAnchor = _joint.Anchor * ownT.LossyScale;
        var connAnchor = _joint.AutoConfigureConnectedAnchor
            ? Vector3.Transform(ownT.Position - cPos + Vector3.Transform(ownAnchor, ownT.Rotation), Quaternion.Conjugate(cRot))
            : connected != null ? _joint.ConnectedAnchor * connected.Transform.LossyScale : _joint.ConnectedAnchor;
        if (_joint.SwapBodies)
        {
            (_frameR, _anchorR, _frameM, _anchorM) = (ownFrame, ownAnchor, connFrame, connAnchor);
        }
        else
        {
            (_frameR, _anchorR, _frameM, _anchorM) = (connFrame, connAnchor, ownFrame, ownAnchor);
        }
    }

    /// <summary>The joint's axes as a rotation: X along <see cref="ConfigurableJoint.Axis"/>, Y along <see cref="ConfigurableJoint.SecondaryAxis"/> made square to it.</summary>
    /// <remarks>Kept for as long as the two axes stay as they are: joints whose rest pose is taken every step ask for it every step.</remarks>
    private Quaternion AxisBasis()
    {
        if (_basisAxis != _joint.Axis || _basisSecondary != _joint.SecondaryAxis || !_basisKnown)
        {
            _basisAxis = _joint.Axis;
            _basisSecondary = _joint.SecondaryAxis;
            _basis = ComputeAxisBasis();
            _basisKnown = true;
        }
        return _basis;
    }

    private Quaternion ComputeAxisBasis()
    {
        var x = SafeNormalize(_joint.Axis, Vector3.UnitX);
        var y = _joint.SecondaryAxis - x * Vector3.Dot(_joint.SecondaryAxis, x);
        y = SafeNormalize(y, MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.UnitY - x * x.Y) : Vector3.Normalize(Vector3.UnitZ - x * x.Z));
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private (Quaternion Frame, Vector3 Anchor) FrameR()
    {
        var (p, q) = BodyMotion.Pose(Reference);
        return (Quaternion.Normalize(q * _frameR), p + Vector3.Transform(_anchorR, q));
    }

    private (Quaternion Frame, Vector3 Anchor) FrameM()
    {
        var (p, q) = BodyMotion.Pose(Moving);
        return (Quaternion.Normalize(q * _frameM), p + Vector3.Transform(_anchorM, q));
    }

    /// <summary>The drives and soft limits as implicit springs over one solver step of <paramref name="h"/> seconds.</summary>
    /// <remarks>Only what a joint's springs read is worked out: a hinge drive needs no anchors, a suspension slider no relative turn.</remarks>
    public void ApplyDrives(float h)
    {
        if (!_built)
            return;
        bool linear = HasLinearSprings();
        bool slerp = _joint.RotationDriveMode == RotationDriveMode.Slerp;
        bool angular = slerp
            ? _joint.SlerpDrive.IsActive
            : _joint.AngularXDrive.IsActive && _joint.AngularXMotion != ConfigurableJointMotion.Locked;
        if (!linear && !angular)
            return;
        var (fR, aR) = FrameR();
        var (fM, aM) = FrameM();
        if (linear)
            ApplyLinearSprings(fR, aR, aM, h);
        if (!angular)
            return;
        var rel = Quaternion.Normalize(Quaternion.Conjugate(fR) * fM);
        if (slerp)
        {
            Slerp(fR, rel, _joint.SlerpDrive, h);
        }
        else
        {
            var n = Vector3.Transform(Vector3.UnitX, fR);
            float angle = JointMath.TwistAboutX(rel);
            float target = JointMath.TwistAboutX(_joint.TargetRotation);
            float e = JointMath.WrapPi(target - angle);
            float w = Vector3.Dot(BodyMotion.AngularVelocityOf(Moving) - BodyMotion.AngularVelocityOf(Reference), n);
            AngularSpring(n, e, _joint.TargetAngularVelocity.X, w, _joint.AngularXDrive, h);
        }
    }

    private void ApplyLinearSprings(Quaternion fR, Vector3 aR, Vector3 aM, float h)
    {
        var delta = aM - aR;
        var relVel = BodyMotion.PointVelocity(Moving, aM) - BodyMotion.PointVelocity(Reference, aR);
        var limitSpring = _joint.LinearLimitSpring;
        for (int i = 0; i < 3; i++)
        {
            var motion = Linear(i);
            if (motion == ConfigurableJointMotion.Locked)
                continue;
            var drive = i switch { 0 => _joint.XDrive, 1 => _joint.YDrive, _ => _joint.ZDrive };
            bool soft = motion == ConfigurableJointMotion.Limited && limitSpring.Spring > 0f;
            if (!drive.IsActive && !soft)
                continue;
            var n = Vector3.Transform(Unit(i), fR);
            float d = Vector3.Dot(delta, n);
            float v = Vector3.Dot(relVel, n);
            if (drive.IsActive)
            {
                float target = i switch { 0 => _joint.TargetPosition.X, 1 => _joint.TargetPosition.Y, _ => _joint.TargetPosition.Z };
                float targetVel = i switch { 0 => _joint.TargetVelocity.X, 1 => _joint.TargetVelocity.Y, _ => _joint.TargetVelocity.Z };
                LinearSpring(n, aR, aM, target - d, targetVel, v, drive.PositionSpring, drive.PositionDamper, drive.MaximumForce, drive.UseAcceleration, 0, h);
            }
            if (soft)
            {
                float l = MathF.Abs(_joint.LinearLimit.Limit);
                if (d > l)
                    LinearSpring(n, aR, aM, l - d, 0f, v, limitSpring.Spring, limitSpring.Damper, float.MaxValue, false, -1, h);
                else if (d < -l)
                    LinearSpring(n, aR, aM, -l - d, 0f, v, limitSpring.Spring, limitSpring.Damper, float.MaxValue, false, 1, h);
            }
        }
    }

    private ConfigurableJointMotion Linear(int i) => i switch { 0 => _joint.XMotion, 1 => _joint.YMotion, _ => _joint.ZMotion };

    /// <summary>Whether a linear drive or soft limit can push; most wheel hinges have none.</summary>
    private bool HasLinearSprings()
    {
        bool softLimit = _joint.LinearLimitSpring.Spring > 0f;
        for (int i = 0; i < 3; i++)
        {
            var motion = Linear(i);
            if (motion == ConfigurableJointMotion.Locked)
                continue;
            var drive = i switch { 0 => _joint.XDrive, 1 => _joint.YDrive, _ => _joint.ZDrive };
            if (drive.IsActive || (motion == ConfigurableJointMotion.Limited && softLimit))
                return true;
        }
        return false;
    }

    private void LinearSpring(Vector3 n, Vector3 aR, Vector3 aM, float e, float targetVel, float v, float k, float c, float maxForce,
        bool acceleration, int sign, float h)
    {
        float inv = BodyMotion.InverseMassAlong(Reference, aR, n) + BodyMotion.InverseMassAlong(Moving, aM, n);
        if (!(inv > 0f))
            return;
        if (acceleration)
        {
            k /= inv;
            c /= inv;
        }
        float j = h * (k * e + c * (targetVel - v) - k * h * v) / (1f + h * (h * k + c) * inv);
        float cap = maxForce * h;
        j = Math.Clamp(j, -cap, cap);
        if ((sign > 0 && j < 0f) || (sign < 0 && j > 0f))
            return;
        BodyMotion.ApplyImpulse(Moving, n * j, aM);
        BodyMotion.ApplyImpulse(Reference, -n * j, aR);
    }

    private void AngularSpring(Vector3 n, float e, float targetVel, float w, JointDrive drive, float h)
    {
        float inv = Vector3.Dot(n, BodyMotion.InverseInertiaWorld(Reference, n)) + Vector3.Dot(n, BodyMotion.InverseInertiaWorld(Moving, n));
        if (!(inv > 0f))
            return;
        float k = drive.PositionSpring, c = drive.PositionDamper;
        if (drive.UseAcceleration)
        {
            k /= inv;
            c /= inv;
        }
        float j = h * (k * e + c * (targetVel - w) - k * h * w) / (1f + h * (h * k + c) * inv);
        float cap = drive.MaximumForce * h;
        j = Math.Clamp(j, -cap, cap);
        BodyMotion.ApplyAngularImpulse(Moving, n * j);
        BodyMotion.ApplyAngularImpulse(Reference, -n * j);
    }

    private void Slerp(Quaternion fR, Quaternion rel, JointDrive drive, float h)
    {
        // Error as a rotation vector in world space, taking the short way round.
        var errLocal = Quaternion.Normalize(_joint.TargetRotation * Quaternion.Conjugate(rel));
        if (errLocal.W < 0f)
            errLocal = Quaternion.Negate(errLocal);
        var e = Vector3.Transform(JointMath.RotationVector(errLocal), fR);
        var w = BodyMotion.AngularVelocityOf(Moving) - BodyMotion.AngularVelocityOf(Reference);
        var wt = Vector3.Transform(_joint.TargetAngularVelocity, fR);
        var kx = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitX) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitX);
        var ky = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitY) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitY);
        var kz = BodyMotion.InverseInertiaWorld(Reference, Vector3.UnitZ) + BodyMotion.InverseInertiaWorld(Moving, Vector3.UnitZ);
        float k = drive.PositionSpring, c = drive.PositionDamper;
        if (drive.UseAcceleration)
        {
            // Spring and damper per unit inertia: scale by the mean inertia about the three axes.
            float inv = (kx.X + ky.Y + kz.Z) / 3f;
            if (!(inv > 0f))
                return;
            k /= inv;
            c /= inv;
        }
        float s = h * (h * k + c);
        // Solve (I + s·K)·L = rhs; K's columns are the inverse inertia applied to the unit axes.
        var a = new Matrix4x4(1 + s * kx.X, s * kx.Y, s * kx.Z, 0, s * ky.X, 1 + s * ky.Y, s * ky.Z, 0, s * kz.X, s * kz.Y, 1 + s * kz.Z, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(a, out var ai))
            return;
        var rhs = h * (k * e + c * wt - (k * h + c) * w);
        var impulse = Vector3.Transform(rhs, ai);
        float cap = drive.MaximumForce * h;
        float len = impulse.Length();
        if (len > cap)
            impulse *= cap / len;
        BodyMotion.ApplyAngularImpulse(Moving, impulse);
        BodyMotion.ApplyAngularImpulse(Reference, -impulse);
    }

    /// <summary>Moves the moving body back within the projection tolerances, when the joint has drifted past them.</summary>
    public void Project()
    {
        if (!_built || _joint.ProjectionMode == JointProjectionMode.None)
            return;
        var moving = Moving;
        if (moving?.Body is not { MotionType: MotionType.Dynamic } body)
            return;
        var (fR, aR) = FrameR();
        var (fM, aM) = FrameM();
        var rel = Quaternion.Normalize(Quaternion.Conjugate(fR) * fM);
        var (p, q) = BodyMotion.Pose(moving);
        bool moved = false;
        if (_joint.AngularXMotion == ConfigurableJointMotion.Locked && _joint.AngularYMotion == ConfigurableJointMotion.Locked && _joint.AngularZMotion == ConfigurableJointMotion.Locked
            && JointMath.RotationAngle(rel) > _joint.ProjectionAngle)
        {
            q = Quaternion.Normalize(fR * Quaternion.Conjugate(_frameM));
            p = aM - Vector3.Transform(_anchorM, q);
            moved = true;
        }
        var delta = aM - aR;
        var error = Vector3.Zero;
        float l = MathF.Abs(_joint.LinearLimit.Limit);
        for (int i = 0; i < 3; i++)
        {
            var n = Vector3.Transform(Unit(i), fR);
            float d = Vector3.Dot(delta, n);
            var motion = i switch { 0 => _joint.XMotion, 1 => _joint.YMotion, _ => _joint.ZMotion };
            if (motion == ConfigurableJointMotion.Locked)
                error += n * d;
            else if (motion == ConfigurableJointMotion.Limited)
                error += n * (d - Math.Clamp(d, -l, l));
        }
        if (error.Length() > _joint.ProjectionDistance)
        {
            p -= error;
            moved = true;
        }
        // Writing a pose back resets the solver's contact state, so a joint within its tolerance leaves the body alone.
        if (!moved)
            return;
        body.Position = (p + Vector3.Transform(moving.ComLocal, q)).ToJ();
        body.Orientation = q.ToJ();
    }
}
