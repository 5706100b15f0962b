using System.Numerics;
using Empinada.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Empinada.Engine.Physics;

/// <summary>Ray casts and capsule sweeps against a world's colliders, with the filters that pick which colliders they see.</summary>
/// <remarks>Colliders still waiting to join the simulation are attached first, so a query sees every collider created so far.</remarks>
internal sealed class PhysicsQueries
{
    private readonly JWorld _solver;
    private readonly CollisionMatrix _layers;
    private readonly Action _attachPending;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private Transform? _sweepSelf;
    private int _sweepLayer;
    private int _rayMask;
    private QueryTriggerInteraction _rayTriggers;

    public PhysicsQueries(JWorld solver, CollisionMatrix layers, Action attachPending)
    {
        _solver = solver;
        _layers = layers;
        _attachPending = attachPending;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = static r => r.Lambda > 0f;
    }

    /// <summary>Casts a ray and reports the nearest hit; colliders that contain the origin are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length) || !IsFinite(origin))
            return false;
        _attachPending();
        var dir = direction / length;
        _rayMask = layerMask;
        _rayTriggers = triggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_solver.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, _rayPre, _rayPost, out var proxy, out var normal, out float lambda) &&
            !_solver.DynamicTree.RayCast((origin + Aside(dir)).ToJ(), dir.ToJ(), limit, _rayPre, _rayPost, out proxy, out normal, out lambda))
            return false;
        if (proxy is not RigidBodyShape shape || Hit(shape, origin, dir, normal, lambda) is not { } found)
            return false;
        hit = found;
        return true;
    }

    /// <summary>How far a missed ray is cast again beside itself: a ray running exactly along the edge two triangles share (or
    /// through a vertex) can slip between them, and a millimetre to the side it cannot.</summary>
    public const float EdgeNudge = 1e-3f;

    // Across the ray, in a direction that lies along no axis and no diagonal of a grid, so it leaves any shared edge.
    private static Vector3 Aside(Vector3 dir)
    {
        var across = Vector3.Cross(dir, Skew);
        if (across.LengthSquared() < 1e-6f)
            across = Vector3.Cross(dir, Vector3.UnitY);
        return Vector3.Normalize(across) * EdgeNudge;
    }

    private static readonly Vector3 Skew = Vector3.Normalize(new Vector3(0.31f, 0.52f, 0.79f));

    /// <summary>Casts rays that lie close together with one search of the tree, reporting for each what <see cref="Raycast"/> would;
    /// a ray longer than <paramref name="reach"/> is searched within that reach first and cast alone only when nothing is there.</summary>
    /// <remarks>Of two colliders hit at exactly the same distance either may be named.</remarks>
    public void Raycasts(ReadOnlySpan<RayQuery> rays, Span<RaycastHit?> hits, float reach, int layerMask, QueryTriggerInteraction triggers)
    {
        if (hits.Length < rays.Length)
            throw new ArgumentException("There must be a place for each ray's hit.", nameof(hits));
        _attachPending();
        _rayMask = layerMask;
        _rayTriggers = triggers;
        Span<(JVector Origin, JVector Direction, JBoundingBox Box, bool Valid)> cast = stackalloc (JVector, JVector, JBoundingBox, bool)[rays.Length];
        Span<float> best = stackalloc float[rays.Length];
        var all = JBoundingBox.SmallBox;
        bool any = false;
        for (int i = 0; i < rays.Length; i++)
        {
            hits[i] = null;
            var r = rays[i];
            float length = r.Direction.Length();
            if (!(length > 1e-12f) || !(r.MaxDistance > 0f) || !float.IsFinite(length) || !IsFinite(r.Origin))
                continue;
            var dir = r.Direction / length;
            float limit = MathF.Min(r.MaxDistance, reach);
            var end = r.Origin + dir * limit;
            var box = new JBoundingBox(Vector3.Min(r.Origin, end).ToJ(), Vector3.Max(r.Origin, end).ToJ());
            cast[i] = (r.Origin.ToJ(), dir.ToJ(), box, true);
            best[i] = limit;
            all = any ? JBoundingBox.CreateMerged(all, box) : box;
            any = true;
        }
        if (any)
        {
            _candidates.Clear();
            _solver.DynamicTree.Query(_candidates, all);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape shape || !RayPre(proxy))
                    continue;
                var bounds = shape.WorldBoundingBox;
                for (int i = 0; i < cast.Length; i++)
                {
                    ref var c = ref cast[i];
                    if (!c.Valid || JBoundingBox.Disjoint(bounds, c.Box))
                        continue;
                    // The same test and the same bounds as the tree's own ray cast: nearer than the best so far, and not at the origin.
                    if (shape.RayCast(c.Origin, c.Direction, out var normal, out float lambda) && lambda < best[i] && lambda > 0f)
                    {
                        best[i] = lambda;
                        hits[i] = Hit(shape, c.Origin.ToV(), c.Direction.ToV(), normal, lambda);
                    }
                }
            }
        }
        for (int i = 0; i < rays.Length; i++)
        {
            // Nothing within reach: the rest of a longer ray is cast on its own; a shorter one is cast once more beside itself.
            if (!cast[i].Valid || hits[i] != null)
                continue;
            if (rays[i].MaxDistance > reach)
                hits[i] = Raycast(rays[i].Origin, rays[i].Direction, out var far, rays[i].MaxDistance, layerMask, triggers) ? far : null;
            else
                hits[i] = NearestBeside(cast[i].Origin.ToV(), cast[i].Direction.ToV(), best[i], cast[i].Box);
        }
    }

    // The candidates of the batch tried again with the ray moved aside, as the single cast does after a miss.
    private RaycastHit? NearestBeside(Vector3 origin, Vector3 dir, float limit, JBoundingBox box)
    {
        var from = (origin + Aside(dir)).ToJ();
        RaycastHit? nearest = null;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || !RayPre(proxy) || JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
                continue;
            if (shape.RayCast(from, dir.ToJ(), out var normal, out float lambda) && lambda < limit && lambda > 0f)
            {
                limit = lambda;
                nearest = Hit(shape, origin, dir, normal, lambda);
            }
        }
        return nearest;
    }

    private static RaycastHit? Hit(RigidBodyShape shape, Vector3 origin, Vector3 dir, JVector normal, float lambda)
    {
        if (PhysicsWorld.OwnerOf(shape) is not { } collider)
            return null;
        var n = normal.ToV();
        if (Vector3.Dot(n, dir) > 0f)
            n = -n;
        return new RaycastHit(lambda, origin + dir * lambda, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir, collider);
    }

    /// <summary>Sweeps an upright capsule and reports the first solid collider it would touch, ignoring those of <paramref name="self"/> and below.</summary>
    public bool SweepCapsule(float radius, float halfLength, Vector3 center, Vector3 direction, float distance, Transform self, int layer,
        out float hitDistance, out Vector3 normal, out Collider? collider)
    {
        hitDistance = 0f;
        normal = Vector3.Zero;
        collider = null;
        if (!(distance > 0f))
            return false;
        _attachPending();
        _sweepSelf = self;
        _sweepLayer = layer;
        var orientation = JQuaternion.Identity;
        var pos = center.ToJ();
        var dir = Vector3.Normalize(direction).ToJ();
        if (!_solver.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, pos, dir, distance, _sweepPre, _sweepPost,
                out var proxy, out _, out _, out var n, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || (collider = PhysicsWorld.OwnerOf(shape)) == null)
            return false;
        hitDistance = lambda;
        normal = n.ToV();
        if (Vector3.Dot(normal, direction) > 0f)
            normal = -normal;
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -Vector3.Normalize(direction);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || PhysicsWorld.OwnerOf(s) is not { } c)
            return false;
        if ((_rayMask & (1 << (c.SceneObject.Layer & 31))) == 0)
            return false;
        return _rayTriggers == QueryTriggerInteraction.Collide || !c.IsTrigger;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || PhysicsWorld.OwnerOf(s) is not { } c || c.IsTrigger)
            return false;
        return !c.Transform.IsChildOf(_sweepSelf!) && _layers.Collides(_sweepLayer, c.SceneObject.Layer);
    }

    // A hit at the very origin means the ray starts inside that collider, which queries ignore.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
