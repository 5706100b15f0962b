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
        if (!_solver.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || PhysicsWorld.OwnerOf(shape) is not { } collider)
            return false;
        var n = normal.ToV();
        if (Vector3.Dot(n, dir) > 0f)
            n = -n;
        hit = new RaycastHit(lambda, origin + dir * lambda, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir, collider);
        return true;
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
