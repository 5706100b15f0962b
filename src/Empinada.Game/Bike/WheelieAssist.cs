using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>The wheelie assist: lifts the front while the wheelie is asked for with throttle, holds the angle once latched near the limit, and yaws and brakes on the rear wheel.</summary>
public static class WheelieAssist
{
    /// <summary>One physics step of the assist on <paramref name="moto"/>'s <paramref name="chassis"/>.</summary>
    public static void Step(MotoController moto, Rigidbody chassis)
    {
        float a = moto.customAccelerationAxis;
        float theta = moto.PitchAngle;
        var config = moto.lumCONFIG;
        if (a < 0f)
            moto.manterGrau = false;
        if (moto.wheelieInput && theta >= moto.AngleLimit - 10f)
            moto.manterGrau = true;
        if (moto.manterGrau)
        {
            if (theta < moto.AngleLimit)
            {
                chassis.AngularDrag = config.WheelieDrag;
                moto.wheeliePower = config.WheelieMultiplier;
                chassis.AddRelativeTorque(new Vector3(-5f * moto.wheeliePower, 0f, 0f), ForceMode.Acceleration);
            }
            return;
        }
        if (theta >= moto.AngleLimit)
            return;
        if (a > 0f && moto.wheelieInput)
        {
            chassis.AngularDrag = config.WheelieDrag;
            moto.wheeliePower = a * config.WheelieMultiplier;
            chassis.AddRelativeTorque(new Vector3(-5f * moto.wheeliePower, 0f, 0f), ForceMode.Acceleration);
        }
        else
            chassis.AngularDrag = 2f;
        if (moto.isOnWheelie)
        {
            chassis.AddRelativeTorque(new Vector3(0f, moto.customSteerAxis * config.wheelieAngularMultiplier, 0f), ForceMode.Acceleration);
            if (a < 0f)
                chassis.AddRelativeTorque(new Vector3(a * -5f * config.WheelieBrakeForce, 0f, 0f), ForceMode.Acceleration);
        }
    }
}
