using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Content.Bikes;

/// <summary>Everything that makes one bike type: its shape, its masses and its handling numbers.</summary>
public sealed record BikeDesign
{
    /// <summary>Template name.</summary>
    public required string Name { get; init; }

    public required Color Paint { get; init; }
    public required Color Accent { get; init; }

    // Shape, in the root's frame: the root sits OriginHeight above the ground, the rear axle at RearAxleZ.
    public float WheelRadius { get; init; } = 0.31f;
    public float TyreWidth { get; init; } = 0.11f;
    public float OriginHeight { get; init; } = 0.15f;
    public float RearAxleZ { get; init; } = -0.35f;
    public float FrontAxleZ { get; init; } = 1.25f;
    public float Rake { get; init; } = 25f;
    public Vector3 ChassisSize { get; init; } = new(0.32f, 0.5f, 1.3f);
    public Vector3 ChassisCenter { get; init; } = new(0f, 0.55f, 0.42f);
    public float SwingArmPivotZ { get; init; } = 0.2f;

    // Masses (kg) and damping.
    public float ChassisMass { get; init; } = 150f;
    public float WheelMass { get; init; } = 9f;
    public float ForkMass { get; init; } = 8f;
    public float SwingArmMass { get; init; } = 20f;
    public float ChassisDrag { get; init; } = 0.085f;
    public float WheelAngularDrag { get; init; } = 0.3f;

    // Engine.
    public int Gears { get; init; } = 5;
    public float Torque { get; init; } = 85f;
    public float PushAtBandStart { get; init; } = 900f;
    public float BrakePush { get; init; } = 1400f;
    public float TopSpeed { get; init; } = 27f;
    public float ReversingSpeed { get; init; } = 3f;

    // Steering and lean: the full lock up to walking pace, then less and less, to a gentle arc at speed (m/s, degrees).
    public float SteerAtRest { get; init; } = 35f;
    public float FullLockSpeed { get; init; } = 3f;
    public float SteerAtMidSpeed { get; init; } = 12f;
    public float MidSpeed { get; init; } = 8f;
    public float SteerAtSpeed { get; init; } = 6f;
    public float HighSpeed { get; init; } = 25f;
    public float MaxLean { get; init; } = 35f;
    public Vector3 CenterOfMassOffset { get; init; } = new(0f, 0.1f, 0.32f);

    // Tyres: (static, dynamic) friction.
    public Vector2 FrontFriction { get; init; } = new(0.6f, 0.5f);
    // The rear holds its line hard (a fifth of its sideways speed survives each step), so a released bike stops turning soon.
    public Vector2 RearFriction { get; init; } = new(2.5f, 2.5f);

    // Wheelie and stoppie help.
    public float WheelieMultiplier { get; init; } = 20f;
    public float WheelieBrakeForce { get; init; } = 5f;
    // The help lifts hard and stops at the limit while first gear keeps lifting: the drag must soak up the pitch rate, or the bike goes over.
    public float WheelieDrag { get; init; } = 45f;
    public float StoppieMultiplier { get; init; } = 14f;
    public float StoppieBrakeForce { get; init; } = 0.05f;
    public float StoppieDrag { get; init; } = 50f;
    public float AngleLimit { get; init; } = 55f;
    public float AngleLimitStoppie { get; init; } = 40f;

    // Crash: the largest speed change between two frames (m/s) and rotation rate (degrees per second) a rider survives.
    public float ImpactThreshold { get; init; } = 4f;
    public float AngularThreshold { get; init; } = 1000f;

    // Air time.
    public bool Freestyle { get; init; } = true;
    public float AirRotationSensitivity { get; init; } = 0.4f;
    public float HeightThreshold { get; init; } = 3f;
    public float GroundSnap { get; init; } = 1.5f;

    // Suspension drives.
    public float FrontSpring { get; init; } = 60000f;
    public float FrontDamper { get; init; } = 400f;
    public float RearSpring { get; init; } = 30000f;
    public float RearDamper { get; init; } = 120f;

    // Sound and lights.
    public EngineTone Engine { get; init; } = EngineNotes.Single;
    public bool LightBar { get; init; }
}
