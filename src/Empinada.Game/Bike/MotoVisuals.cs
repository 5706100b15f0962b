using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Bike;

/// <summary>What the bike only shows: the spinning wheels (per physics step) and, per frame, the pedals, the throttle grip, the second front wheel, the rear wheel's roll and the speed panel.</summary>
internal sealed class MotoVisuals
{
    private readonly MotoController _moto;
    private readonly Transform _frontSpin;
    private readonly Transform? _rearSpin;

    public MotoVisuals(MotoController moto)
    {
        _moto = moto;
        _frontSpin = moto.motoGeometry.fVisualWheel!.Transform.GetChild(0);
        var rearVisual = moto.motoGeometry.rVisualWheel!.Transform;
        _rearSpin = rearVisual.ChildCount > 0 ? rearVisual.GetChild(0) : null;
    }

    /// <summary>Turns the drawn wheels by the rear wheel's last spin rate over <paramref name="h"/> seconds.</summary>
    public void SpinWheels(float h)
    {
        float rate = _moto.deltaAngularVelocity;
        if (rate == 0f)
            return;
        float spin = rate * Quat.Rad2Deg * h;
        _frontSpin.Rotate(Vector3.UnitX, spin);
        _rearSpin?.Rotate(Vector3.UnitX, spin);
    }

    /// <summary>The owner's visuals over <paramref name="h"/> seconds, from the chassis' present speed and the inputs.</summary>
    public void Show(float speed, float h)
    {
        var moto = _moto;
        var geometry = moto.motoGeometry;
        bool throttle = moto.rawCustomAccelerationAxis.Value > 0f;
        if (throttle && geometry.Pedals != null)
            geometry.Pedals.Transform.Rotate(-Vector3.UnitX, moto.deltaAngularVelocity * Quat.Rad2Deg * geometry.pedalSpeed * h);
        ThrottleGrip(throttle, h);
        if (geometry.HasSecondaryFrontWheel)
            SecondaryFrontWheel(moto.customSteerAxis * moto.steerAngle.Evaluate(speed));
        if (moto.painel != null)
            moto.painel.Value = MotoController.SpeedReadout(speed * 3.6f);
        // The physics rear wheel keeps its spin; the drawn one is laid on it.
        geometry.rVisualWheel!.Transform.Rotation = geometry.rPhysicsWheel!.Transform.Rotation;
    }

    private void ThrottleGrip(bool throttle, float h)
    {
        if (_moto.motoGeometry.HandleHandRotationObj?.Transform is not { } grip)
            return;
        var target = throttle ? Quat.Euler(-40f, 5f, 0f) : Quaternion.Identity;
        grip.LocalRotation = Quaternion.Lerp(grip.LocalRotation, target, Math.Clamp(5f * h, 0f, 1f));
    }

    private void SecondaryFrontWheel(float steer)
    {
        var geometry = _moto.motoGeometry;
        var visual = geometry.secondaryFVisualWheel!.Transform;
        visual.Position = geometry.secondaryFPhysicsWheel!.Transform.Position;
        visual.Rotation = _moto.Transform.Rotation * Quat.AngleAxis(steer, Vector3.UnitY);
        if (visual.ChildCount > 0)
            visual.GetChild(0).Rotation = geometry.fPhysicsWheel!.Transform.Rotation;
    }
}
