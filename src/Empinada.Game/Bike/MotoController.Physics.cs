using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>The bike controller's physics step on the owning peer: gears, drive, steering, grip, the ground probe, lean and the wheelie and stoppie helps.</summary>
public sealed partial class MotoController
{
    private const float GripRayLength = 0.5f;
    private const float AirborneDistance = 1.5f;
    // The rays cast under the bike each physics step: up to three wheels' grip rays and the chassis' ground probe.
    private readonly RayQuery[] _groundRays = new RayQuery[4];
    private readonly RaycastHit?[] _groundHits = new RaycastHit?[4];

    protected override void PhysicsStep()
    {
        if (!_ready)
            return;
        float h = Time.DeltaTime;
        // The drawn wheels' spin is sent to the other peers as hinge angles unwrapped at every physics step, so it turns here,
        // where each step's turn stays well under half a turn.
        _visuals.SpinWheels(h);
        if (!IsLocalBike)
            return;
        var chassis = rb!;
        var geometry = motoGeometry;
        var handles = geometry.handles!.Transform;
        var fWheel = geometry.fPhysicsWheel!.Transform;
        float raw = rawCustomAccelerationAxis.Value;

        fWheel.Rotation = handles.Rotation;
        fPhysicsWheelConfigJoint!.CaptureRestPoseAtNextStep();
        // The rear sphere is re-aimed the same way: a sphere left spinning carries stale contact points round with it,
        // which push the bike sideways at speed. Its spin lives on in its angular velocity and is drawn by the visual wheel.
        var rearWheel = geometry.rPhysicsWheel!.Transform;
        rearWheel.Rotation = (_rearJoint.ConnectedBody?.Transform.Rotation ?? Transform.Rotation) * _rearRest;
        _rearJoint.CaptureRestPoseAtNextStep();

        var v = chassis.Velocity;
        float speed = v.Length();
        if (geometry.HasSecondaryFrontWheel)
        {
            var (pitch, yaw, _) = Quat.Orientation(Transform.Rotation);
            geometry.secondaryFPhysicsWheel!.Transform.Rotation = Quat.Euler(pitch, yaw + customSteerAxis * steerAngle.Evaluate(speed), 0f);
            secondaryFPhysicsWheelConfigJoint!.CaptureRestPoseAtNextStep();
        }

        if (stuntMode && _chassisBox != null)
            chassis.CenterOfMass = _chassisBox.Center;
        else
        {
            float s = raw > 0f && customSteerAxis == 0f ? 0.5f - (engineSettings.gearRatio - 1f) * 0.5f : 0f;
            chassis.CenterOfMass = centerOfMassOffset + new Vector3(0f, 0f, s);
        }

        Gears(speed);
        Drive(chassis, speed, raw);

        pickUpSpeed.Value = MathF.Min(speed * 0.2f, 1f);

        float steer = customSteerAxis * steerAngle.Evaluate(speed);
        if (!disableHandles)
            handles.LocalRotation = Quat.AngleAxis(isOnWheelie ? -steer : steer, RotationAxis);
        HandlebarWiggle(handles, h);

        turnLeanAmount = MathF.Min(speed * 0.1f, 1f) * -leanCurve.Evaluate(customLeanAxis.Value);

        var friction = wheelFrictionSettings;
        if (friction.fPhysicMaterial != null)
        {
            friction.fPhysicMaterial.StaticFriction = friction.fFriction.X;
            friction.fPhysicMaterial.DynamicFriction = friction.fFriction.Y;
        }
        if (friction.rPhysicMaterial != null)
        {
            friction.rPhysicMaterial.StaticFriction = friction.rFriction.X;
            friction.rPhysicMaterial.DynamicFriction = friction.rFriction.Y;
        }
        float frontGrip = WheelFrictionSettings.GripFactor(friction.fFriction);
        // The wheels' grip rays and the chassis' ground probe are cast together, with one search of the colliders under the bike.
        // A grip ray stops at its length: only ground that near counts, and the search skips what lies far below a wheel in the air.
        var down = -Vector3.UnitY;
        int rays = 0;
        _groundRays[rays++] = new RayQuery(fWheelRb!.Transform.Position, down, GripRayLength);
        _groundRays[rays++] = new RayQuery(rWheelRb!.Transform.Position, down, GripRayLength);
        if (secondaryFWheelRb != null)
            _groundRays[rays++] = new RayQuery(secondaryFWheelRb.Transform.Position, down, GripRayLength);
        _groundRays[rays++] = new RayQuery(Transform.Position + Vector3.UnitY, down);
        _physics.Raycasts(_groundRays.AsSpan(0, rays), _groundHits);
        WheelGrip(fWheelRb, frontGrip, _groundHits[0]);
        WheelGrip(rWheelRb, WheelFrictionSettings.GripFactor(friction.rFriction), _groundHits[1]);
        if (secondaryFWheelRb != null)
            WheelGrip(secondaryFWheelRb, frontGrip, _groundHits[2]);

        GroundProbe(chassis, raw, _groundHits[rays - 1]);
        Orientation(h);
        WheelieAssist.Step(this, chassis);
        var rWheel = rWheelRb!;
        deltaAngularVelocity = rWheel.Transform.InverseTransformDirection(rWheel.AngularVelocity).X;
        StoppieAssist.Step(this, chassis);
        SideCameraEffect();
    }

    private void Gears(float speed)
    {
        if (currGear != prevGear)
            GearChange(0.15f);
        else if (!changeGear && Time.TimeAsDouble >= _gearCutEnds - 1e-5)
        {
            changeGear = true;
            _gearCutEnds = double.PositiveInfinity;
        }
        prevGear = currGear;
        var (gear, ratio) = GearFromSpeed(speed, engineSettings.numOfGears);
        currGear = gear;
        if (changeGear)
            engineSettings.currentGear = currGear;
        engineSettings.gearRatio = ratio;
    }

    private void Drive(Rigidbody chassis, float speed, float raw)
    {
        var forward = Transform.Forward;
        var engine = engineSettings;
        if (raw > 0f)
            rWheelRb!.AddTorque(Transform.Right * (engine.torque * customAccelerationAxis * Math.Clamp(engine.currentGear, 0, 1)));

        if (raw > 0f && !isAirborne)
            chassis.AddForce(forward * engine.accelerationCurve.Evaluate(engine.gearRatio));
        if (speed < engine.reversingSpeed && raw < 0f && !isAirborne)
            chassis.AddForce(-forward * (engine.accelerationCurve.Evaluate(customAccelerationAxis) * 0.5f));
        isReversing = Transform.InverseTransformDirection(chassis.Velocity).Z < -5f;
        if (raw < 0f && !isReversing && !isAirborne)
            chassis.AddForce(-forward * (engine.accelerationCurve.Evaluate(customAccelerationAxis) * 2f));
    }

    // Not a mere visual: the front wheel takes the handlebar's rotation at the next physics step, so the wiggle held on a wheelie
    // also sets where the front wheel points when it lands.
    private void HandlebarWiggle(Transform handles, float h)
    {
        if (!isOnWheelie || Trick1!.ActiveInHierarchy)
            return;
        if (customSteerAxis > 0f)
        {
            timeRepeat = 0f;
            return;
        }
        if (timeRepeat <= 1f)
            timeRepeat += h;
        float lean = lumMPIKH?.leanSidewaysAngle.Value ?? 0f;
        handles.LocalRotation = Quat.AngleAxis(lean < 0f ? -34f * timeRepeat : 34f * timeRepeat, RotationAxis);
    }

    private void WheelGrip(Rigidbody wheel, float factor, RaycastHit? ground)
    {
        if (ground == null)
            return;
        var t = wheel.Transform;
        var local = t.InverseTransformDirection(wheel.Velocity);
        local.X *= factor;
        wheel.Velocity = t.TransformDirection(local);
    }

    private void GroundProbe(Rigidbody chassis, float raw, RaycastHit? ground)
    {
        if (ground is not { } hit)
            return;
        isAirborne = hit.Distance > AirborneDistance;
        var air = airTimeSettings;
        if (hit.Distance > air.heightThreshold && air.freestyle)
        {
            stuntMode = true;
            chassis.AddTorque(Transform.Right * (raw * -3f * air.airTimeRotationSensitivity), ForceMode.Impulse);
        }
        else
            stuntMode = false;
    }

    private void Orientation(float h)
    {
        var (pitch, yaw, _) = Quat.Orientation(Transform.Rotation);
        float roll = turnLeanAmount + GroundConformity(groundConformity);
        if (!airTimeSettings.freestyle)
        {
            Transform.Rotation = Quat.Euler(pitch, yaw, roll);
            return;
        }
        if (stuntMode)
            return;
        float rate = airTimeSettings.groundSnapSensitivity;
        var target = isAirborne ? Quat.Euler(0f, yaw, roll) : Quat.Euler(pitch, yaw, roll);
        float share = Math.Clamp(h * (isAirborne ? rate : rate * 10f), 0f, 1f);
        var rotation = Quat.Nlerp(Transform.Rotation, target, share);
        if (isAirborne)
            Transform.Rotation = rotation;
        else
            LeanOnTheGround(rotation, share);
    }

    // On the ground the bike leans about its axles: turning the chassis about its root instead drags the wheels sideways at
    // every correction and steers the bike. Pulling the rotation alone also leaves the roll spin the contacts built up, and
    // the body swings past the lean it was set to; a rider balancing a bike checks that spin as well, by the same share.
    private void LeanOnTheGround(Quaternion rotation, float share)
    {
        var chassis = rb!;
        var pivot = Transform.TransformPoint(_leanPivot);
        var turn = rotation * Quaternion.Conjugate(Transform.Rotation);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = rotation;
        var spin = Transform.InverseTransformDirection(chassis.AngularVelocity);
        spin.Z *= 1f - share;
        chassis.AngularVelocity = Transform.TransformDirection(spin);
    }
}
