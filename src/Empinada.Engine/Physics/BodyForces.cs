/*
 * Turns a rigidbody's constraints into the solver's allowed axes, and forces and torques into
 * changes of motion. Force and Acceleration add to pending sums on the rigidbody, while Impulse
 * and VelocityChange alter its velocity at once. AddForce and AddTorque do not filter frozen axes
 * themselves; Mask does that for a velocity handed to it.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Empinada.Engine.Physics;

/// <summary>Forces, torques and frozen axes applied to one body: pending accelerations for the next solver steps, or velocity changes at once.</summary>
internal static class BodyForces
{
    /// <summary>
    /// Starts from all axes each time, so lifting a constraint frees its axis again. The result is
    /// a copy held by the body, so this must run again after the constraints change or a new body
    /// is made.
    /// </summary>
    public static void ApplyAllowedMotion(Rigidbody rb)
    {
        if (rb.Body == null)
            return;
        var f = rb.Constraints;
        var axes = MotionAxes.All;
        if ((f & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((f & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((f & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((f & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((f & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((f & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        rb.Body.AllowedMotion = axes;
    }

    /// <summary>Removes the components of a velocity along the body's frozen axes.</summary>
    public static Vector3 Mask(Rigidbody rb, Vector3 v, bool linear)
    {
        var f = rb.Constraints;
        if (f == RigidbodyConstraints.None)
            return v;
        // Position and rotation have separate flags. With only FreezePositionY set, a linear (1,
        // 2, 3) becomes (1, 0, 3), while an angular one stays as it is.
        if (linear)
        {
            if ((f & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((f & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((f & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        }
        else
        {
            if ((f & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
            if ((f & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
            if ((f & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        }
        return v;
    }

    public static void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        // A single NaN would stay in the pending sum or velocity through every later addition, so
        // such a force is dropped whole.
        if (rb.Body == null || rb.IsKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            // Calls add up. A force of 10 on a mass of 2 adds 5 to the pending acceleration; as an
            // impulse it adds 5 to the velocity.
            case ForceMode.Force:
                rb.PendingAcceleration += force / rb.Mass;
                break;
            case ForceMode.Acceleration:
                rb.PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                rb.Velocity += force / rb.Mass;
                break;
            case ForceMode.VelocityChange:
                rb.Velocity += force;
                break;
        }
    }

    public static void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (rb.Body == null || rb.IsKinematic || !IsFinite(torque))
            return;
        switch (mode)
        {
            // Resistance to turning depends on the axis, so the inverse inertia takes the place of
            // the division by mass.
            case ForceMode.Force:
                rb.PendingAngularAcceleration += BodyMotion.InverseInertiaWorld(rb, torque);
                break;
            // Inertia is left out here and in VelocityChange, so the same torque vector turns
            // light and heavy bodies alike.
            case ForceMode.Acceleration:
                rb.PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                rb.AngularVelocity += BodyMotion.InverseInertiaWorld(rb, torque);
                break;
            case ForceMode.VelocityChange:
                rb.AngularVelocity += torque;
                break;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
