using System.Diagnostics;
using System.Numerics;
using Empinada.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Empinada.Engine.Physics;

/// <summary>A world's rigid-body simulation: bodies, colliders, joints, triggers and ray casts, stepped at the fixed physics step.</summary>
/// <remarks>Created on first use by <see cref="Of"/>; each fixed step is split into solver steps of at most <see cref="SolverStepLength"/>.</remarks>
public sealed class PhysicsWorld : WorldSystem
{
    /// <summary>The layer that default ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The layers a ray cast tests unless told otherwise: all but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private const float MaxSolverStep = 1f / 60f;

    private readonly JWorld _solver = new();
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly List<Rigidbody> _comMoved = [];
    private readonly List<Rigidbody> _nonFinite = [];
    private readonly ColliderRegistry _colliders;
    private readonly CollisionFilter _filter;
    private readonly TriggerOverlaps _overlaps;
    private readonly TriggerTracker _triggers = new();
    private readonly PhysicsQueries _queries;
    private long _hookTicks;
    private int _lastColliderId;
    private bool _orderDirty;
    private bool _jointPairsDirty;

    /// <summary>Creates the simulation; use <see cref="Of"/> to get a world's own.</summary>
    public PhysicsWorld()
    {
        _solver.AllowDeactivation = false;
        // The broad phase lists new pairs in an order seeded per process, and the default solver takes contacts in that order,
        // so the same inputs would ride differently in each process; this mode sorts contacts and constraints by their ids first.
        _solver.SolveMode = Jitter2.SolveMode.Deterministic;
        // Gravity is added with the other forces before the joints' springs, so they see the full load.
        _solver.Gravity = JVector.Zero;
        _colliders = new ColliderRegistry(_solver);
        _filter = new CollisionFilter(Layers);
        _overlaps = new TriggerOverlaps(_solver, _filter);
        _solver.BroadPhaseFilter = new CollisionFilter.BroadFilter(_filter);
        _solver.NarrowPhaseFilter = new CollisionFilter.NarrowFilter(_filter);
        _solver.PreSubStep += PreSubStep;
        _solver.PostSubStep += PostSubStep;
        _queries = new PhysicsQueries(_solver, Layers, _colliders.AttachPending);
        SolverReserve.Reserve(_solver);
    }

    /// <summary>The physics of <paramref name="world"/>, added to it on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    /// <summary>The simulated bodies, parents before children.</summary>
    internal List<Rigidbody> Bodies => _bodies;

    /// <summary>How many bodies are simulated: the enabled rigid bodies on active objects.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The simulated body at <paramref name="index"/>, parents before children; for sweeps over every body that keep no list of their own.</summary>
    public Rigidbody BodyAt(int index) => _bodies[index];

    /// <summary>Raised in the physics step, before the solver runs, for each body that had a non-finite pose, velocity or force; the
    /// body has already been put back at its last finite pose, at rest, and a warning logged.</summary>
    public event Action<Rigidbody>? NonFiniteBody;

    /// <summary>Gravity in m/s², (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Solver passes per solver step; bodies may ask for more.</summary>
    public int SolverIterations
    {
        get;
        set => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one solver pass is needed.");
    } = 6;

    /// <summary>The longest solver step in seconds (0.01 by default); a fixed step is cut into equal solver steps no longer than this.</summary>
    public float SolverStepLength
    {
        get;
        set => field = value > 0f && value <= MaxSolverStep ? value : throw new ArgumentOutOfRangeException(nameof(value), "Solver steps run from just above 0 to 1/60 s.");
    } = 0.01f;

    /// <summary>Which layers collide.</summary>
    public CollisionMatrix Layers { get; } = new();

    /// <summary>The material of colliders that have none.</summary>
    public PhysicsMaterial DefaultMaterial { get; } = new();

    internal JWorld Solver => _solver;

    /// <summary>Where the last physics step's time went, for benches and frame statistics.</summary>
    public PhysicsStepTimes LastStepTimes { get; private set; }

    /// <summary>How many times a joint's solver constraints were thrown away and made anew: only a new body pair or a new mix of motions does that.</summary>
    public long JointRebuilds { get; internal set; }

    /// <summary>How many times a joint's solver constraints were set up again in place for a new frame, anchor, limit or centre of mass.</summary>
    public long JointUpdates { get; internal set; }

    internal int NextColliderId() => ++_lastColliderId;

    /// <summary>Turns collision between two colliders off (or back on); triggers between them stay silent too.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (_filter.Ignore(new ColliderPair(a, b), ignore) && !ignore)
        {
            // The pair was dropped from the broad phase; registering the shapes again lets it be found.
            ColliderChanged(a);
            ColliderChanged(b);
        }
    }

    /// <summary>True when collision between the two colliders was turned off.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => _filter.IsIgnored(new ColliderPair(a, b));

    /// <summary>Casts a ray and reports the nearest hit; colliders that contain the origin are not hit.</summary>
    /// <remarks>Queries see bodies where the last physics step left them; transform writes since then count from the next step.</remarks>
    /// <param name="origin">Start of the ray in world space.</param>
    /// <param name="direction">Direction of the ray; need not be of unit length.</param>
    /// <param name="hit">The nearest hit, when there is one.</param>
    /// <param name="maxDistance">Longest distance tested; +∞ for no limit.</param>
    /// <param name="layerMask">Bit mask of the layers to test.</param>
    /// <param name="triggers">Whether trigger volumes can be hit.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Casts rays that lie close together, such as a vehicle's ground probes, with one search of the colliders instead of
    /// one each; each ray's hit (null for none) is what <see cref="Raycast"/> would report for it.</summary>
    /// <param name="rays">The rays.</param>
    /// <param name="hits">Where each ray's hit goes, in the same order.</param>
    /// <param name="reach">How far along each ray the shared search reaches; a longer ray that meets nothing there is cast on its own.</param>
    /// <param name="layerMask">Bit mask of the layers to test.</param>
    /// <param name="triggers">Whether trigger volumes can be hit.</param>
    public void Raycasts(ReadOnlySpan<RayQuery> rays, Span<RaycastHit?> hits, float reach = 4f, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        _queries.Raycasts(rays, hits, reach, layerMask, triggers);

    /// <summary>Sweeps an upright capsule and reports the first solid collider it would touch, ignoring those of <paramref name="self"/> and below.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 center, Vector3 direction, float distance, Transform self, int layer,
        out float hitDistance, out Vector3 normal, out Collider? collider) =>
        _queries.SweepCapsule(radius, halfLength, center, direction, distance, self, layer, out hitDistance, out normal, out collider);

    /// <inheritdoc />
    protected override void PhysicsStep(float step)
    {
        long start = Stopwatch.GetTimestamp();
        _hookTicks = 0;
        EnsureStructure();
        PutBackNonFinite();
        BodyTransforms.SyncTransformWrites(_bodies, _colliders.Static, step);
        RebuildJoints();
        ContactMaterials.Update(this, _bodies, _colliders.Static);
        // One collision pass per fixed step; the solver substeps at no more than the solver step length.
        _solver.SubstepCount = Math.Max(1, (int)MathF.Ceiling(step / SolverStepLength - 1e-3f));
        int iterations = SolverIterations;
        foreach (var rb in _bodies)
        {
            iterations = Math.Max(iterations, rb.SolverIterations);
            rb.PreviousPosition = rb.SyncedPosition;
            rb.PreviousRotation = rb.SyncedRotation;
        }
        _solver.SolverIterations = (iterations, Math.Max(1, iterations / 2));
        long solverStart = Stopwatch.GetTimestamp();
        _solver.Step(step, false);
        long solverEnd = Stopwatch.GetTimestamp();
        foreach (var rb in _bodies)
        {
            rb.PendingAcceleration = default;
            rb.PendingAngularAcceleration = default;
        }
        foreach (var j in _joints)
            j.Project();
        BodyTransforms.SettleKinematicBodies(_bodies);
        BodyTransforms.WriteTransforms(_bodies);
        _triggers.Update(_overlaps.Find(_colliders.Triggers));
        LastStepTimes = new PhysicsStepTimes(
            Stopwatch.GetElapsedTime(start, solverStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(solverStart, solverEnd - _hookTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(0, _hookTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(solverEnd).TotalMilliseconds);
    }

    private void PutBackNonFinite()
    {
        NonFiniteGuard.Check(_bodies, _nonFinite);
        // Every body is finite again before anyone hears of one, so a handler may move a whole group by any of its bodies.
        foreach (var rb in _nonFinite)
        {
            World.Log.Warning($"Physics: {rb.SceneObject.Name} had a non-finite pose or velocity; held at its last finite pose, at rest.");
            NonFiniteBody?.Invoke(rb);
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        _solver.Dispose();
        base.Dispose();
    }

    /// <summary>The collider a solver shape belongs to, or null for a shape that is not the engine's.</summary>
    /// <remarks>A static collider has a solver body of its own; a rigid body's few colliders are searched for the shape. Asked for every
    /// pair the broad and narrow phases see and every shape a query meets, so it stays clear of any hashing.</remarks>
    internal static Collider? OwnerOf(RigidBodyShape shape)
    {
        switch (shape.RigidBody?.Tag)
        {
            case Collider c:
                return c;
            case Rigidbody rb:
                var colliders = rb.Colliders;
                for (int i = 0; i < colliders.Count; i++)
                {
                    var shapes = colliders[i].Shapes;
                    for (int k = 0; k < shapes.Count; k++)
                    {
                        if (ReferenceEquals(shapes[k], shape))
                            return colliders[i];
                    }
                }
                return null;
            default:
                return null;
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        var body = _solver.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        body.SetActivationState(true);
        SolverReserve.Moving(body, SolverReserve.BodyContacts);
        rb.Body = body;
        rb.Physics = this;
        rb.ComLocal = Vector3.Zero;
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        rb.PreviousPosition = rb.SyncedPosition;
        rb.PreviousRotation = rb.SyncedRotation;
        ApplyAllowedMotion(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = Mask(rb, rb.StoredVelocity, true).ToJ();
            body.AngularVelocity = Mask(rb, rb.StoredAngularVelocity, false).ToJ();
        }
        _bodies.Add(rb);
        _orderDirty = true;
        rb.MassDirty = true;
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.Attached)
                _colliders.Detach(c);
            if (c.IsActiveAndEnabled)
                _colliders.MarkPending(c);
        }
        foreach (var j in _joints)
        {
            if (j.Uses(rb))
                j.MarkDirty();
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null)
            return;
        foreach (var j in _joints)
        {
            if (j.Uses(rb))
            {
                j.DestroyConstraints();
                j.MarkDirty();
            }
        }
        foreach (var c in rb.Colliders.ToArray())
        {
            _colliders.Detach(c);
            if (c.IsActiveAndEnabled)
                _colliders.MarkPending(c);
        }
        _solver.Remove(rb.Body);
        rb.Body = null;
        rb.Physics = null;
        _bodies.Remove(rb);
        _jointPairsDirty = true;
    }

    internal void AddCollider(Collider c) => _colliders.MarkPending(c);

    internal void RemoveCollider(Collider c)
    {
        _triggers.Remove(c);
        _colliders.Unqueue(c);
        _colliders.Detach(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Attached)
            _colliders.Detach(c);
        if (c.IsActiveAndEnabled)
            _colliders.MarkPending(c);
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        _joints.Add(j);
        j.MarkDirty();
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        j.DestroyConstraints();
        _joints.Remove(j);
        _jointPairsDirty = true;
    }

    internal void JointPairsChanged() => _jointPairsDirty = true;

    internal void ApplyAllowedMotion(Rigidbody rb) => BodyForces.ApplyAllowedMotion(rb);

    /// <summary>Removes the components of a velocity along the body's frozen axes.</summary>
    internal Vector3 Mask(Rigidbody rb, Vector3 v, bool linear) => BodyForces.Mask(rb, v, linear);

    internal void ApplyCenterOfMass(Rigidbody rb)
    {
        if (rb.Body == null)
            return;
        var com = rb.CenterOfMass;
        var delta = com - rb.ComLocal;
        if (delta == Vector3.Zero)
            return;
        var r = rb.Body.Orientation.ToQ();
        ref var data = ref rb.Body.Data;
        data.Position += Vector3.Transform(delta, r).ToJ();
        rb.ComLocal = com;
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
                ((TransformedShape)s).Translation = (c.BodyLocalCenter - com).ToJ();
        }
        // The solver anchors joints relative to the centre of mass; set up again, they keep their points on the body.
        // Game code moves centres of mass every step, so the joints on the body are found in the one pass over the joints
        // before the solver rather than by a search over every joint for each move.
        if (!rb.ComMoved)
        {
            rb.ComMoved = true;
            _comMoved.Add(rb);
        }
    }

    private void EnsureStructure()
    {
        _colliders.AttachPending();
        foreach (var rb in _bodies)
        {
            if (rb.MassDirty)
                MassProperties.Apply(rb, this);
        }
        if (_orderDirty)
        {
            foreach (var rb in _bodies)
            {
                int depth = 0;
                for (var t = rb.Transform.Parent; t != null; t = t.Parent)
                    depth++;
                rb.Depth = depth;
            }
            _bodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            _orderDirty = false;
        }
    }

    /// <summary>Joints are brought up to date after transform writes reach the bodies, so a new frame starts from the written pose.</summary>
    private void RebuildJoints()
    {
        bool comMoved = _comMoved.Count > 0;
        foreach (var j in _joints)
        {
            j.CapturePendingRestPose();
            if (comMoved && !j.Dirty && j.UsesMovedCentreOfMass())
                j.MarkDirty();
            if (j.Dirty)
                j.UpdateConstraints(this);
        }
        foreach (var rb in _comMoved)
            rb.ComMoved = false;
        _comMoved.Clear();
        if (_jointPairsDirty)
        {
            _jointPairsDirty = false;
            _filter.RefreshJointedBodies(_joints);
        }
    }

    private void PreSubStep(Jitter2.TimeStep step)
    {
        long start = Stopwatch.GetTimestamp();
        float dt = step.SubstepDt;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic)
                continue;
            // Straight into the solver's body data: this runs for every body on every solver step.
            ref var data = ref body.Data;
            var v = data.Velocity.ToV() + (rb.UseGravity ? rb.PendingAcceleration + Gravity : rb.PendingAcceleration) * dt;
            var w = data.AngularVelocity.ToV() + rb.PendingAngularAcceleration * dt;
            v *= MathF.Max(0f, 1f - rb.Drag * dt);
            w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            data.Velocity = Mask(rb, v, true).ToJ();
            data.AngularVelocity = Mask(rb, w, false).ToJ();
        }
        foreach (var j in _joints)
            j.ApplyDrives(dt);
        _hookTicks += Stopwatch.GetTimestamp() - start;
    }

    private void PostSubStep(Jitter2.TimeStep step)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (float.IsPositiveInfinity(rb.MaxAngularVelocity) || body.MotionType != MotionType.Dynamic)
                continue;
            ref var data = ref body.Data;
            var w = data.AngularVelocity.ToV();
            float speed = w.Length();
            if (speed > rb.MaxAngularVelocity)
                data.AngularVelocity = (w * (rb.MaxAngularVelocity / speed)).ToJ();
        }
        _hookTicks += Stopwatch.GetTimestamp() - start;
    }


}
