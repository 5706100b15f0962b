namespace Empinada.Game.Bike;

/// <summary>Wheelie and stoppie tuning.</summary>
public sealed class LUMCONFIG
{
    /// <summary>Scale of the nose-down angular acceleration when braking on a wheelie.</summary>
    public float WheelieBrakeForce = 5f;

    /// <summary>Wheelie power per unit of drive demand.</summary>
    public float WheelieMultiplier = 5f;

    /// <summary>Chassis angular drag while the wheelie torque acts.</summary>
    public float WheelieDrag = 15f;

    /// <summary>Yaw angular acceleration per unit of steering on a wheelie.</summary>
    public float wheelieAngularMultiplier = 90f;

    /// <summary>Scale of the pitch velocity change when braking on a stoppie; 0 unless a template sets it.</summary>
    public float StoppieBrakeForce;

    /// <summary>Stoppie power per unit of drive demand.</summary>
    public float StoppieMultiplier = 5f;

    /// <summary>Chassis angular drag while the stoppie torque acts.</summary>
    public float StoppieDrag = 90f;

    /// <summary>Yaw angular acceleration per unit of steering on a stoppie.</summary>
    public float StoppieAngularMultiplier = 90f;
}
