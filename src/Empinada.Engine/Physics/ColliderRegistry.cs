using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Empinada.Engine.Physics;

/// <summary>Puts colliders into the solver: on the nearest simulated rigid body above them, or on a static solver body of their own.</summary>
/// <remarks>Colliders wait in a queue until the next step or query, so building a hierarchy attaches each once.</remarks>
internal sealed class ColliderRegistry(JWorld solver)
{
    private readonly List<Collider> _pending = [];

    /// <summary>The colliders on static solver bodies.</summary>
    public List<Collider> Static { get; } = [];

    /// <summary>The attached trigger colliders.</summary>
    public List<Collider> Triggers { get; } = [];

    /// <summary>Drops a collider from the queue.</summary>
    public void Unqueue(Collider c)
    {
        if (c.Pending)
        {
            c.Pending = false;
            _pending.Remove(c);
        }
    }

    /// <summary>Queues a collider to be attached before the next step or query.</summary>
    public void MarkPending(Collider c)
    {
        if (c.Pending)
            return;
        c.Pending = true;
        _pending.Add(c);
    }

    /// <summary>Attaches the colliders waiting since they were added or changed.</summary>
    public void AttachPending()
    {
        if (_pending.Count == 0)
            return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var c in batch)
        {
            c.Pending = false;
            if (c.IsActiveAndEnabled && !c.Attached)
                Attach(c);
        }
    }

    private void Attach(Collider c)
    {
        Rigidbody? owner = null;
        if (c.CanMove)
        {
            for (var t = c.Transform; t != null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<Rigidbody>();
                if (rb is { Body: not null } && rb.IsActiveAndEnabled)
                {
                    owner = rb;
                    break;
                }
            }
        }
        var scale = c.Transform.LossyScale;
        var shapes = c.BuildShapes(scale).ToList();
        if (owner != null)
        {
            var ownerRot = owner.Transform.Rotation;
            var inv = Quaternion.Conjugate(ownerRot);
            var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
            var relPos = Vector3.Transform(c.Transform.Position - owner.Transform.Position, inv);
            c.BodyLocalCenter = relPos + Vector3.Transform(c.Center * scale, relRot);
            c.BodyLocalRotation = relRot;
            var turn = relRot.ToMatrix();
            foreach (var s in shapes)
                c.Shapes.Add(new TransformedShape(s, (c.BodyLocalCenter - owner.ComLocal).ToJ(), turn));
            owner.Colliders.Add(c);
            owner.Body!.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            c.AttachedRigidbody = owner;
        }
        else
        {
            var body = solver.CreateRigidBody();
            body.MotionType = MotionType.Static;
            SolverReserve.Contacts(body, SolverReserve.StaticContacts);
            body.Tag = c;
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            var offset = c.Center * scale;
            foreach (var s in shapes)
                c.Shapes.Add(offset == Vector3.Zero ? s : new TransformedShape(s, offset.ToJ()));
            if (c.Shapes.Count > 0)
                body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            // Static shapes never need their bounds refreshed by the step; terrain holds tens of thousands of them.
            foreach (var s in c.Shapes)
                solver.DynamicTree.DeactivateProxy(s);
            c.StaticBody = body;
            c.AppliedFriction = c.AppliedBounciness = float.NaN;
            c.SyncedPosition = c.Transform.Position;
            c.SyncedRotation = c.Transform.Rotation;
            Static.Add(c);
        }
        c.Attached = true;
        if (c.IsTrigger)
            Triggers.Add(c);
    }

    /// <summary>Takes a collider's shapes out of the solver.</summary>
    public void Detach(Collider c)
    {
        if (!c.Attached)
            return;
        if (c.AttachedRigidbody is { } rb)
        {
            if (rb.Body != null && c.Shapes.Count > 0)
                rb.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
            c.AttachedRigidbody = null;
        }
        else if (c.StaticBody != null)
        {
            solver.Remove(c.StaticBody);
            c.StaticBody = null;
            Static.Remove(c);
        }
        c.Shapes.Clear();
        c.Attached = false;
        Triggers.Remove(c);
    }
}
