using System.Numerics;

namespace Empinada.Engine.Physics;

/// <summary>Keeps non-finite numbers out of the solver: a body whose pose, velocity or pending forces are not finite is put back
/// at the last pose the solver had for it, at rest, before the step hands it over.</summary>
/// <remarks>One NaN in the solver spreads through every contact and joint it touches, and the joint build refuses it outright.</remarks>
internal static class NonFiniteGuard
{
    /// <summary>Puts back every non-finite body of <paramref name="bodies"/> and adds it to <paramref name="putBack"/>.</summary>
    public static void Check(List<Rigidbody> bodies, List<Rigidbody> putBack)
    {
        putBack.Clear();
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            var (pos, rot) = rb.Transform.Pose;
            if (Finite(pos) && Finite(rot) && Finite(body.Position.ToV()) && Finite(body.Orientation.ToQ()) && Finite(body.Velocity.ToV())
                && Finite(body.AngularVelocity.ToV()) && Finite(rb.PendingAcceleration) && Finite(rb.PendingAngularAcceleration))
                continue;
            // The pose handed to the solver before its last step was checked then, so it is finite; a body that was born
            // non-finite has none and goes to the origin.
            var (lastPos, lastRot) = Finite(rb.PreviousPosition) && Finite(rb.PreviousRotation)
                ? (rb.PreviousPosition, rb.PreviousRotation) : (Vector3.Zero, Quaternion.Identity);
            rb.Transform.SetPositionAndRotation(lastPos, lastRot);
            body.Position = (lastPos + Vector3.Transform(rb.ComLocal, lastRot)).ToJ();
            body.Orientation = lastRot.ToJ();
            body.Velocity = default;
            body.AngularVelocity = default;
            rb.PendingAcceleration = default;
            rb.PendingAngularAcceleration = default;
            rb.SyncedPosition = lastPos;
            rb.SyncedRotation = lastRot;
            putBack.Add(rb);
        }
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
