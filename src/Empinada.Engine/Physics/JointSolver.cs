using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Engine.Physics;

/// <summary>A configurable joint's solver constraints, built from the joint's settings and kept or replaced as they change, and the
/// projection back within tolerance; the frames are <see cref="JointFrames"/>'s, the spring drives <see cref="JointDrives"/>'.</summary>
internal sealed class JointSolver
{
    private readonly ConfigurableJoint _joint;
    private readonly JointFrames _frames;
    private readonly JointDrives _drives;
    private readonly List<Constraint> _constraints = [];
    private Rigidbody? _own;
    private bool _built;
    private bool _everBuilt;
    private Layout _layout;
    private int _cursor;

    public JointSolver(ConfigurableJoint joint)
    {
        _joint = joint;
        _frames = new JointFrames(joint);
        _drives = new JointDrives(joint, this, _frames);
    }

    /// <summary>True until the joint frames are taken again from the bodies' poses.</summary>
    public bool FramesDirty
    {
        get => _frames.Dirty;
        set => _frames.Dirty = value;
    }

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
        return _own != null && _frames.Recapture(_own, _built);
    }

    /// <summary>See <see cref="ConfigurableJoint.TargetRotationFor"/>.</summary>
    public Quaternion TargetRotationFor(Quaternion turn) => _frames.TargetRotationFor(turn);

    /// <summary>The drives and soft limits as implicit springs over one solver step of <paramref name="h"/> seconds.</summary>
    public void ApplyDrives(float h)
    {
        if (_built)
            _drives.Apply(h);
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
        if (_frames.Dirty)
            _frames.Compute(_own);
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
        var (fR, aR) = _frames.OnReference(Reference);
        var (fM, aM) = _frames.OnMoving(Moving);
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

    internal static Vector3 Unit(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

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
            rest = fR * Quaternion.Conjugate(_frames.RestM);
        }
        else if (Reference?.Body != null)
        {
            turned = Reference.Body;
            rest = fM * Quaternion.Conjugate(_frames.RestR);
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
            var hinge = Next<HingeAngle>(b1, b2);
            hinge.Initialize(axisX.ToJ(), limit);
            // A hinge carries a wheel or a swing arm under the whole bike's side load: with the solver's default give it swings
            // off its axis, and a swing arm yawed a few degrees steers the rear wheel.
            hinge.Softness = 0.0001f;
            hinge.Bias = 0.8f;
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

    /// <summary>The body the joint's frame is fixed to.</summary>
    internal Rigidbody? Reference => _joint.SwapBodies ? _own : _joint.ConnectedBody;

    /// <summary>The body that moves within the joint's limits.</summary>
    internal Rigidbody? Moving => _joint.SwapBodies ? _joint.ConnectedBody : _own;

    private static JBody? BodyOf(Rigidbody? rb) => rb?.Body;

    /// <summary>Moves the moving body back within the projection tolerances, when the joint has drifted past them.</summary>
    public void Project()
    {
        if (!_built || _joint.ProjectionMode == JointProjectionMode.None)
            return;
        var moving = Moving;
        if (moving?.Body is not { MotionType: MotionType.Dynamic } body)
            return;
        var (fR, aR) = _frames.OnReference(Reference);
        var (fM, aM) = _frames.OnMoving(Moving);
        var rel = Quaternion.Normalize(Quaternion.Conjugate(fR) * fM);
        var (p, q) = BodyMotion.Pose(moving);
        bool moved = false;
        if (_joint.AngularXMotion == ConfigurableJointMotion.Locked && _joint.AngularYMotion == ConfigurableJointMotion.Locked && _joint.AngularZMotion == ConfigurableJointMotion.Locked
            && JointMath.RotationAngle(rel) > _joint.ProjectionAngle)
        {
            q = Quaternion.Normalize(fR * Quaternion.Conjugate(_frames.RestM));
            p = aM - Vector3.Transform(_frames.AnchorM, q);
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
