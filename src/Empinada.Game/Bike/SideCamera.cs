using Empinada.Engine.CameraRig;

namespace Empinada.Game.Bike;

/// <summary>The side camera effect: the free-look rig's middle orbit swings out while the bike turns in a high gear, and back in going straight.</summary>
public static class SideCamera
{
    /// <summary>One physics step of the effect on <paramref name="moto"/>'s free-look rig.</summary>
    public static void Step(MotoController moto)
    {
        if (moto.FreeLookCamera == null || moto.motoGeometry.handles == null)
            return;
        // In the workshop the orbit is the workshop's, set per category.
        if (moto.Shop is not { IsDestroyed: false })
            moto.Shop = moto.GetComponent<Workshop.OficinaController>();
        if (moto.Shop is { isOnShop.Value: true })
            return;
        var rig = moto.FreeLookCamera;
        float z = moto.motoGeometry.handles.Transform.LocalRotation.Z;
        if (z > 0.03f && !moto.turningRight && moto.currGear > 4)
        {
            moto.turningLeft = true;
            Widen(rig, -2f, moto.incrementSpeedMiddleRigRadius);
        }
        else
        {
            moto.turningLeft = false;
            if (!moto.turningRight)
                rig.MiddleRig.Radius -= moto.incrementSpeedMiddleRigRadius;
            if (rig.MiddleRig.Radius < 6f)
                rig.MiddleRig.Radius = 6f;
        }
        z = moto.motoGeometry.handles.Transform.LocalRotation.Z;
        if (z < -0.03f && !moto.turningLeft && moto.currGear > 4)
        {
            moto.turningRight = true;
            Widen(rig, 2f, moto.incrementSpeedMiddleRigRadius);
        }
        else
        {
            moto.turningRight = false;
            if (!moto.turningLeft)
                rig.MiddleRig.Radius -= moto.incrementSpeedMiddleRigRadius;
            if (rig.MiddleRig.Radius < 6f)
                rig.MiddleRig.Radius = 6f;
        }
    }

    private static void Widen(FreeLookRig rig, float orbitAngle, float increment)
    {
        rig.MiddleRig.Radius += increment;
        rig.XAxis.Value = orbitAngle;
        if (rig.MiddleRig.Radius > 9f)
        {
            rig.MiddleRig.Radius = 9f;
            rig.XAxis.Value = 0f;
        }
    }
}
