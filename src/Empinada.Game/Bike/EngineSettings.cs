using Empinada.Engine.Mathematics;

namespace Empinada.Game.Bike;

/// <summary>Engine and gearbox tuning of one bike; the controller writes <see cref="currentGear"/> and <see cref="gearRatio"/>.</summary>
public sealed class EngineSettings
{
    /// <summary>Number of gears N; also the width in m/s of every gear's speed band.</summary>
    public int numOfGears = 5;

    /// <summary>Drive torque on the rear physics wheel per unit of drive demand.</summary>
    public float torque;

    /// <summary>Forward push over the gear ratio (0 to 1); at negative times, the base of the backward pushes.</summary>
    public Curve accelerationCurve = Curve.Constant(0f);

    /// <summary>Nominal top speed in m/s; nothing limits the bike by it.</summary>
    public float topSpeed;

    /// <summary>The reverse push acts only below this speed (m/s).</summary>
    public float reversingSpeed;

    /// <summary>The gear that gates the drive torque: 0 while a gear change cuts it.</summary>
    public int currentGear;

    /// <summary>Where the speed lies inside the current gear's band, 0 to 1.</summary>
    public float gearRatio;
}
