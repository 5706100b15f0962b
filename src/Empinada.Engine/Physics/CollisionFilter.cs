using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>Which colliders may touch: the layer matrix, the pairs turned off by hand, and the bodies a joint keeps apart.</summary>
internal sealed class CollisionFilter(CollisionMatrix layers)
{
    private readonly HashSet<ColliderPair> _ignored = [];
    private readonly HashSet<(ulong, ulong)> _jointedBodies = [];

    /// <summary>Turns a pair off or back on; true when that changed it.</summary>
    public bool Ignore(ColliderPair pair, bool ignore) => ignore ? _ignored.Add(pair) : _ignored.Remove(pair);

    public bool IsIgnored(ColliderPair pair) => _ignored.Contains(pair);

    /// <summary>Lists again the body pairs of joints that keep their bodies from colliding.</summary>
    public void RefreshJointedBodies(List<ConfigurableJoint> joints)
    {
        _jointedBodies.Clear();
        foreach (var j in joints)
        {
            if (j.BodyPair is { } pair && !j.EnableCollision)
                _jointedBodies.Add(pair);
        }
    }

    /// <summary>Whether two colliders may touch: their layers collide, the pair is not ignored and no joint that keeps its bodies apart ties them.</summary>
    public bool Allowed(Collider a, Collider b)
    {
        if (!layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer))
            return false;
        if (_ignored.Count > 0 && _ignored.Contains(new ColliderPair(a, b)))
            return false;
        if (_jointedBodies.Count > 0 && !a.IsTrigger && !b.IsTrigger)
        {
            var ba = a.AttachedRigidbody?.Body;
            var bb = b.AttachedRigidbody?.Body;
            if (ba != null && bb != null && _jointedBodies.Contains(ConfigurableJoint.PairKey(ba, bb)))
                return false;
        }
        return true;
    }

    /// <summary>Drops pairs that can never touch before the costly shape test; rules that change at run time are checked again per contact.</summary>
    public sealed class BroadFilter(CollisionFilter owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && PhysicsWorld.OwnerOf(sa) is { } a && PhysicsWorld.OwnerOf(sb) is { } b)
                return (a.IsTrigger || b.IsTrigger) ? false : owner.Allowed(a, b);
            return true;
        }
    }

    public sealed class NarrowFilter(CollisionFilter owner) : INarrowPhaseFilter
    {
        private readonly MeshEdgeContacts _meshEdges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (PhysicsWorld.OwnerOf(shapeA) is not { } a || PhysicsWorld.OwnerOf(shapeB) is not { } b)
                return true;
            if (!owner.Allowed(a, b))
                return false;
            // Triggers never push; their overlaps are found separately, whatever the bodies' motion types.
            return !a.IsTrigger && !b.IsTrigger && _meshEdges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
