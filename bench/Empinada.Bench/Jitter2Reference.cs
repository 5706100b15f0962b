using System.Runtime.CompilerServices;
using Empinada.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Empinada.Bench;

/// <summary>A plain physics-library world holding what the engine's physics holds at one moment: the same bodies in the same poses and motion,
/// the same shapes, statics, constraints (with their accumulated impulses), pair filter, substeps and iterations.</summary>
/// <remarks>Stepping it is what the same scene costs with nothing of the engine around it: no transforms, drives, projection or game code.</remarks>
internal sealed class Jitter2Reference : IDisposable
{
    // The constraint data block starts with the solver's own bookkeeping (dispatch id, constraint id, the two body handles);
    // everything after it is the constraint's settings and state, position-independent once the bodies match.
    private const int HeaderBytes = 32;

    private readonly JWorld _world = new();
    private readonly List<(JBody From, JBody To)> _bodies = [];
    private readonly List<(Constraint From, Constraint To)> _constraints = [];
    private readonly JWorld _source;

    public Jitter2Reference(PhysicsWorld physics)
    {
        var source = _source = physics.Solver;
        _world.SolveMode = source.SolveMode;
        _world.AllowDeactivation = false;
        _world.SubstepCount = source.SubstepCount;
        _world.SolverIterations = source.SolverIterations;
        _world.EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints;
        _world.PersistentContactManifold = source.PersistentContactManifold;
        _world.CcdIterations = source.CcdIterations;
        _world.CcdVelocityThreshold = source.CcdVelocityThreshold;
        _world.CcdRelaxationFactor = source.CcdRelaxationFactor;
        _world.Gravity = new JVector(physics.Gravity.X, physics.Gravity.Y, physics.Gravity.Z);
        var bodies = new Dictionary<JBody, JBody>(ReferenceEqualityComparer.Instance) { [source.NullBody] = _world.NullBody };
        var originals = new Dictionary<IDynamicTreeProxy, IDynamicTreeProxy>(ReferenceEqualityComparer.Instance);
        foreach (var b in source.RigidBodies)
        {
            if (b == source.NullBody)
                continue;
            var copy = _world.CreateRigidBody();
            foreach (var shape in b.Shapes)
            {
                var clone = Clone(shape);
                originals[clone] = shape;
                copy.AddShape(clone, MassInertiaUpdateMode.Preserve);
            }
            copy.MotionType = b.MotionType;
            // As any world with a large static mesh would (the engine does too), static shapes are left out of the broad phase's per-step refresh.
            if (b.MotionType == MotionType.Static)
            {
                foreach (var shape in copy.Shapes)
                    _world.DynamicTree.DeactivateProxy(shape);
            }
            if (b.MotionType == MotionType.Dynamic)
                copy.SetMassInertia(b.InverseInertia, 1f / b.Mass, true);
            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            if (b.MotionType != MotionType.Static)
                _bodies.Add((b, copy));
            copy.Friction = b.Friction;
            copy.Restitution = b.Restitution;
            copy.Damping = b.Damping;
            copy.EnableCcd = b.EnableCcd;
            copy.AllowedMotion = b.AllowedMotion;
            copy.EnableGyroscopicForces = b.EnableGyroscopicForces;
            copy.AffectedByGravity = b.Tag is Engine.Physics.Rigidbody { UseGravity: true, IsKinematic: false };
            copy.SetActivationState(true);
            bodies[b] = copy;
        }
        var constraints = new HashSet<Constraint>(ReferenceEqualityComparer.Instance);
        foreach (var b in source.RigidBodies)
        {
            foreach (var c in b.Constraints)
            {
                if (constraints.Add(c))
                    Copy(c, bodies[c.Body1], bodies[c.Body2]);
            }
        }
        // The engine's pair rules (layers, ignored pairs, jointed bodies, triggers), asked about the shapes these were cloned from.
        _world.BroadPhaseFilter = new SameRules(source.BroadPhaseFilter, originals);
        Constraints = constraints.Count;
        Bodies = bodies.Count - 1;
        Sync();
    }

    /// <summary>Puts every moving body and constraint back where the engine's are now, keeping the world's contacts and broad phase warm.</summary>
    /// <remarks>Left to itself the copy drifts from the engine's scene within a second: nothing rides its bikes, so they topple.</remarks>
    public void Sync()
    {
        foreach (var (from, to) in _bodies)
        {
            to.Position = from.Position;
            to.Orientation = from.Orientation;
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
        foreach (var (from, to) in _constraints)
            CopyData(from, to);
    }

    /// <summary>True while the engine's world holds the bodies and constraints this copy was made from.</summary>
    public bool Matches(PhysicsWorld physics) =>
        ReferenceEquals(physics.Solver, _source) && _source.RigidBodies.Count == Bodies + 1 && _bodies.TrueForAll(p => p.From.IsValid)
        && _constraints.TrueForAll(p => p.From.IsValid);

    public int Bodies { get; }

    public int Constraints { get; }

    public void Step(float dt) => _world.Step(dt, false);

    /// <summary>Milliseconds per solver stage of the last step.</summary>
    public ReadOnlySpan<double> Timings => _world.DebugTimings;

    public void Dispose() => _world.Dispose();

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        _ => throw new NotSupportedException($"The reference world cannot copy a {shape.GetType().Name}."),
    };

    private void Copy(Constraint c, JBody b1, JBody b2)
    {
        Constraint copy = c switch
        {
            BallSocket => _world.CreateConstraint<BallSocket>(b1, b2),
            PointOnLine => _world.CreateConstraint<PointOnLine>(b1, b2),
            PointOnPlane => _world.CreateConstraint<PointOnPlane>(b1, b2),
            HingeAngle => _world.CreateConstraint<HingeAngle>(b1, b2),
            FixedAngle => _world.CreateConstraint<FixedAngle>(b1, b2),
            TwistAngle => _world.CreateConstraint<TwistAngle>(b1, b2),
            ConeLimit => _world.CreateConstraint<ConeLimit>(b1, b2),
            _ => throw new NotSupportedException($"The reference world cannot copy a {c.GetType().Name}."),
        };
        _constraints.Add((c, copy));
    }

    private static void CopyData(Constraint from, Constraint to)
    {
        ref byte source = ref Unsafe.As<ConstraintData, byte>(ref from.Handle.Data);
        ref byte target = ref Unsafe.As<ConstraintData, byte>(ref to.Handle.Data);
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref target, HeaderBytes), ref Unsafe.Add(ref source, HeaderBytes), (uint)(Unsafe.SizeOf<ConstraintData>() - HeaderBytes));
        to.IsEnabled = from.IsEnabled;
    }

    private sealed class SameRules(IBroadPhaseFilter? rules, Dictionary<IDynamicTreeProxy, IDynamicTreeProxy> originals) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            rules == null || !originals.TryGetValue(proxyA, out var a) || !originals.TryGetValue(proxyB, out var b) || rules.Filter(a, b);
    }
}
