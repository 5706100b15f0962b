namespace Empinada.Engine.Physics;

/// <summary>How a joint lets one degree of freedom move.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>No motion.</summary>
    Locked,

    /// <summary>Motion up to the joint's limit.</summary>
    Limited,

    /// <summary>Free motion.</summary>
    Free,
}

/// <summary>How a joint's rotation drive works.</summary>
public enum RotationDriveMode
{
    /// <summary>The angular X drive turns about the joint's X axis.</summary>
    XYAndZ,

    /// <summary>One drive turns the body straight toward the target rotation.</summary>
    Slerp,
}

/// <summary>Whether a joint snaps back bodies that drifted too far from their constraint.</summary>
public enum JointProjectionMode
{
    /// <summary>No correction beyond the solver's.</summary>
    None,

    /// <summary>Drift beyond the projection distance and angle is removed by moving the body.</summary>
    PositionAndRotation,
}

/// <summary>A spring drive: force = spring × position error + damper × velocity error, capped at the maximum force.</summary>
/// <param name="PositionSpring">Spring toward the target position or rotation.</param>
/// <param name="PositionDamper">Damper toward the target velocity.</param>
/// <param name="MaximumForce">The largest force or torque the drive applies.</param>
public record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce = float.MaxValue)
{
    /// <summary>When true, spring and damper are accelerations and ignore the bodies' masses.</summary>
    public bool UseAcceleration { get; set; }

    internal readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}

/// <summary>A joint limit: a distance in metres or an angle in degrees; the stop is dead (no bounce).</summary>
/// <param name="Limit">The limit.</param>
public record struct SoftJointLimit(float Limit);

/// <summary>Makes a limit soft: past the limit a spring and damper pull back instead of a hard stop.</summary>
/// <param name="Spring">Spring stiffness; 0 for a hard limit.</param>
/// <param name="Damper">Damping past the limit.</param>
public record struct SoftJointLimitSpring(float Spring, float Damper);
