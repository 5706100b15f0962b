namespace Empinada.Game.Bike;

/// <summary>Air-time tuning: stunt mode high above the ground and the smoothed orientation control.</summary>
public sealed class AirTimeSettings
{
    /// <summary>Turns on stunt mode and the smoothed orientation control; off, the roll is set directly.</summary>
    public bool freestyle;

    /// <summary>Scale of the pitch impulse the throttle gives in stunt mode.</summary>
    public float airTimeRotationSensitivity;

    /// <summary>Ground distance (from 1 m above the bike) beyond which stunt mode engages, 0.5 to 10.</summary>
    public float heightThreshold = 0.5f;

    /// <summary>Rate of the smoothed orientation control per second in the air (ten times that on the ground).</summary>
    public float groundSnapSensitivity;
}
