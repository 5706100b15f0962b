using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>The stoppie assist: pitches the bike onto its front wheel while the stoppie is asked for and the rear wheel spins fast backwards, holds its heading there, and yaws and brakes on the front wheel.</summary>
public static class StoppieAssist
{
    /// <summary>A stoppie is helped only while asked for and the rear wheel spins faster than 30 rad/s in its negative sense (strictly).</summary>
    public static bool Helped(bool stoppieInput, float spinRate) => stoppieInput && spinRate < -30f;

    /// <summary>One physics step of the assist on <paramref name="moto"/>'s <paramref name="chassis"/>.</summary>
    public static void Step(MotoController moto, Rigidbody chassis)
    {
        float a = moto.customAccelerationAxis;
        // A frozen bike (photo mode) keeps its constraints: the assist's release would let it go.
        if (moto.IsFrozen || moto.PitchAngle >= moto.AngleLimitStoppie)
            return;
        var config = moto.lumCONFIG;
        if (Helped(moto.stoppieInput, moto.deltaAngularVelocity))
        {
            chassis.AngularDrag = config.StoppieDrag;
            moto.stoppiePower = a * config.StoppieMultiplier;
            chassis.AddRelativeTorque(new Vector3(5f * moto.stoppiePower, 0f, 0f), ForceMode.Acceleration);
            if (moto.isOnStoppie)
                chassis.Constraints = RigidbodyConstraints.FreezeRotationY;
        }
        else
        {
            chassis.AngularDrag = 2f;
            if (!moto.isOnStoppie)
                chassis.Constraints = RigidbodyConstraints.None;
        }
        if (moto.isOnStoppie)
        {
            chassis.AddRelativeTorque(new Vector3(0f, moto.customSteerAxis * config.StoppieAngularMultiplier, 0f), ForceMode.Acceleration);
            if (a < 0f)
                chassis.AddRelativeTorque(new Vector3(a * -5f * config.StoppieBrakeForce, 0f, 0f), ForceMode.VelocityChange);
        }
    }
}
