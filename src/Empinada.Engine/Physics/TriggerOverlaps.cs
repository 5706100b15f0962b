using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Empinada.Engine.Physics;

/// <summary>Finds, after each step, which colliders every trigger overlaps.</summary>
internal sealed class TriggerOverlaps(JWorld solver, CollisionFilter filter)
{
    private readonly HashSet<ColliderPair> _overlaps = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    /// <summary>Every trigger tested against what its bounds touch; at least one side must belong to a rigid body.</summary>
    /// <remarks>The set is kept and refilled by the next call.</remarks>
    public HashSet<ColliderPair> Find(List<Collider> triggers)
    {
        _overlaps.Clear();
        foreach (var trigger in triggers)
        {
            bool staticTrigger = trigger.AttachedRigidbody == null;
            foreach (var shape in trigger.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                solver.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    // Static shapes sit on static solver bodies, so a static trigger's static neighbours (the ground under it) are passed over
                    // before any look-up.
                    if (proxy is not RigidBodyShape other || other.RigidBody == shape.RigidBody
                        || (staticTrigger && other.RigidBody.MotionType == MotionType.Static) || PhysicsWorld.OwnerOf(other) is not { } c)
                        continue;
                    if ((staticTrigger && c.AttachedRigidbody == null) || !filter.Allowed(trigger, c))
                        continue;
                    var a = shape.RigidBody;
                    var b = other.RigidBody;
                    if (NarrowPhase.Overlap(shape, other, a.Orientation, b.Orientation, a.Position, b.Position))
                        _overlaps.Add(new ColliderPair(trigger, c));
                }
            }
        }
        return _overlaps;
    }
}
