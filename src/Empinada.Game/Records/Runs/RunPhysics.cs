using Empinada.Game.Bike;
using Empinada.Protocol;

namespace Empinada.Game.Records.Runs;

/// <summary>The physics a recorded run is ridden in, and the bridge between the bike controller's inputs and a run's controls.</summary>
public static class RunPhysics
{
    /// <summary>The physics version of this build's runs. Raise it with every change to the bikes' physics, tuning or the engine's
    /// stepping: a run recorded under another version rides differently and is not re-ridden.</summary>
    public const uint Version = 1;

    /// <summary>The inputs the drive controls last wrote into <paramref name="moto"/>.</summary>
    public static RunControls Read(MotoController moto) =>
        new(moto.customAccelerationAxis, moto.customSteerAxis, moto.customLeanAxis.Value, moto.wheelieInput, moto.stoppieInput);

    /// <summary>Writes <paramref name="controls"/> as the drive controls would.</summary>
    public static void Write(MotoController moto, RunControls controls)
    {
        moto.customAccelerationAxis = controls.Acceleration;
        moto.rawCustomAccelerationAxis.Value = controls.Acceleration;
        moto.customSteerAxis = controls.Steer;
        moto.customLeanAxis.Value = controls.Lean;
        moto.wheelieInput = controls.Wheelie;
        moto.stoppieInput = controls.Stoppie;
    }
}
