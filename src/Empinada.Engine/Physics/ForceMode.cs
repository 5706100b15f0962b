namespace Empinada.Engine.Physics;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the physics step, divided by mass (or inertia).</summary>
    Force,

    /// <summary>A continuous acceleration over the physics step, ignoring mass.</summary>
    Acceleration,

    /// <summary>An instant impulse, divided by mass (or inertia).</summary>
    Impulse,

    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}
