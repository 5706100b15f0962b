using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>Carries poses between the scene's transforms and the solver's bodies, on each side of a step.</summary>
internal static class BodyTransforms
{
    /// <summary>Takes the transform writes made since the last step into the solver bodies.</summary>
    public static void SyncTransformWrites(List<Rigidbody> bodies, List<Collider> staticColliders, float step)
    {
        foreach (var rb in bodies)
        {
            var (pos, rot) = rb.Transform.Pose;
            if (pos == rb.SyncedPosition && rot == rb.SyncedRotation)
                continue;
            var body = rb.Body!;
            var target = pos + Vector3.Transform(rb.ComLocal, rot);
            float distance = Vector3.Distance(target, body.Position.ToV());
            if (body.MotionType == MotionType.Kinematic && distance < 5f)
            {
                // A moved kinematic body sweeps to its new pose during the step, so it pushes what it meets.
                var current = body.Orientation.ToQ();
                body.Velocity = ((target - body.Position.ToV()) / step).ToJ();
                body.AngularVelocity = (JointMath.RotationVector(Quaternion.Normalize(rot * Quaternion.Conjugate(current))) / step).ToJ();
                rb.KinematicTarget = (target, rot);
            }
            else if (distance > 0.5f)
            {
                body.Position = target.ToJ();
                body.Orientation = rot.ToJ();
            }
            else
            {
                // Small moves (the per-step pose writes of game code) keep the contact cache warm.
                ref var data = ref body.Data;
                data.Position = target.ToJ();
                data.Orientation = rot.ToJ();
            }
            rb.SyncedPosition = pos;
            rb.SyncedRotation = rot;
        }
        foreach (var c in staticColliders)
        {
            var (pos, rot) = c.Transform.Pose;
            if (pos == c.SyncedPosition && rot == c.SyncedRotation)
                continue;
            c.StaticBody!.Position = pos.ToJ();
            c.StaticBody.Orientation = rot.ToJ();
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
        }
    }

    /// <summary>Leaves each kinematic body at the pose it swept to, at rest.</summary>
    public static void SettleKinematicBodies(List<Rigidbody> bodies)
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            if (body.MotionType != MotionType.Kinematic)
                continue;
            if (rb.KinematicTarget is var (pos, rot))
            {
                ref var data = ref body.Data;
                data.Position = pos.ToJ();
                data.Orientation = rot.ToJ();
                rb.KinematicTarget = null;
            }
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Puts every body's transform at its simulated pose and notes the pose the transform then holds.</summary>
    /// <remarks>Bodies come parents first and a write moves only the transform's own subtree, so each pose read back just after its write
    /// is what it would be once every body is written.</remarks>
    public static void WriteTransforms(List<Rigidbody> bodies)
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (body.MotionType != MotionType.Static)
            {
                var rot = body.Orientation.ToQ();
                t.SetPositionAndRotation(body.Position.ToV() - Vector3.Transform(rb.ComLocal, rot), rot);
            }
            (rb.SyncedPosition, rb.SyncedRotation) = t.Pose;
        }
    }
}
