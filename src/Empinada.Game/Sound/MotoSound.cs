using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Sound;

/// <summary>A looping engine note whose pitch follows a bike's gearbox and speed and whose volume rises with the throttle.</summary>
/// <remarks>Each bike's note follows its own bike's controller, so in a room every bike has its own pitch. Only the owner runs the
/// gearbox and the ground probe, so on a copy the gear, its band and the air flag are worked out here from how the copy moves.</remarks>
public sealed class MotoSound : Component
{
    /// <summary>How far below the chassis the ground may be before a copy counts as in the air, as the controller's probe does.</summary>
    public const float CopyAirDistance = 1.5f;

    public AudioSource? Source;
    public MotoController? motoController;

    /// <summary>The rider status; a thrown rider's bike is silent, as its engine sources are.</summary>
    public MotoStatus? status;

    /// <summary>Pitch offset over the gear position (time = currentGear × 0.1 + gearRatio).</summary>
    public Curve engineRPM = Curve.Constant(0f);

    /// <summary>The pitch reached in the last throttled frame step.</summary>
    public float prevPitch = 1f;

    /// <summary>Smoothing rate per second of pitch and volume.</summary>
    public float EngineFlow = 3f;

    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _copySpeed;

    protected override void OnStart()
    {
        Source ??= GetComponent<AudioSource>();
        motoController ??= GetComponentInParent<MotoController>(includeInactive: true);
        status ??= GetComponentInParent<MotoStatus>(includeInactive: true);
    }

    protected override void FrameStep()
    {
        var moto = motoController;
        if (Source == null || moto == null || moto.IsDestroyed)
            return;
        Source.Mute = status != null && status.dislodged.Value;
        float h = Time.DeltaTime;
        var (gear, ratio, speed, airborne) = Drive(moto, h);
        Step(Source, gear, ratio, speed, moto.rawCustomAccelerationAxis.Value > 0f && !airborne, airborne, h);
    }

    /// <summary>One frame step of the pitch and volume rules for the given drive state.</summary>
    public void Step(AudioSource s, int gear, float ratio, float speed, bool throttling, bool airborne, float h)
    {
        float k = Math.Clamp(h * EngineFlow, 0f, 1f);
        if (throttling)
        {
            float target = engineRPM.Evaluate(gear * 0.1f + ratio) + 1f + speed * 0.05f;
            float pitch = prevPitch + (target - prevPitch) * k;
            s.Pitch = pitch;
            s.Volume += (1f - s.Volume) * k;
            prevPitch = pitch;
        }
        else
        {
            float target = airborne ? gear * 0.2f + 1.5f + engineRPM.Evaluate(1f) : gear * 0.2f + 1f;
            s.Pitch += (target - s.Pitch) * k;
            s.Volume += (0.5f - s.Volume) * k;
        }
    }

    private (int Gear, float Ratio, float Speed, bool Airborne) Drive(MotoController moto, float h)
    {
        if (moto.IsLocalBike)
        {
            float v = moto.rb?.Velocity.Length() ?? 0f;
            return (moto.engineSettings.currentGear, moto.engineSettings.gearRatio, v, moto.isAirborne);
        }
        var at = moto.Transform.Position;
        if (_hasLast && h > 0f)
            _copySpeed += ((at - _lastPosition).Length() / h - _copySpeed) * Math.Clamp(h * 8f, 0f, 1f);
        _lastPosition = at;
        _hasLast = true;
        var (gear, ratio) = MotoController.GearFromSpeed(_copySpeed, moto.engineSettings.numOfGears);
        bool air = !PhysicsWorld.Of(World).Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var hit) || hit.Distance > CopyAirDistance;
        return (gear, ratio, _copySpeed, air);
    }
}
