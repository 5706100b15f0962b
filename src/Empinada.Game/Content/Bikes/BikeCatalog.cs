using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Content.Bikes;

/// <summary>The bike types, in bike-id order.</summary>
internal static class BikeCatalog
{
    /// <summary>A light, nimble street bike.</summary>
    public static BikeDesign Street => new()
    {
        Name = "Moto Rua",
        Paint = new Color(0.82f, 0.1f, 0.08f),
        Accent = new Color(0.95f, 0.95f, 0.95f),
    };

    /// <summary>A heavier bike with a longer wheelbase, bigger wheels, more torque and a sixth gear.</summary>
    public static BikeDesign Sport => new()
    {
        Name = "Moto Esportiva",
        Paint = new Color(0.1f, 0.25f, 0.75f),
        Accent = new Color(0.98f, 0.78f, 0.1f),
        WheelRadius = 0.33f,
        TyreWidth = 0.13f,
        RearAxleZ = -0.4f,
        FrontAxleZ = 1.35f,
        Rake = 24f,
        ChassisSize = new Vector3(0.36f, 0.52f, 1.4f),
        ChassisCenter = new Vector3(0f, 0.58f, 0.45f),
        CenterOfMassOffset = new Vector3(0f, 0.12f, 0.28f),
        ChassisMass = 190f,
        WheelMass = 11f,
        Gears = 6,
        Torque = 120f,
        PushAtBandStart = 1300f,
        BrakePush = 2000f,
        TopSpeed = 36f,
        ChassisDrag = 0.1f,
        SwingArmMass = 24f,
        RearSpring = 36000f,
        // Leant further, its tyres stop carrying it round a turn at speed.
        MaxLean = 28f,
        Engine = EngineNotes.Four,
    };

    /// <summary>The street bike in police colours, with a light bar and a siren.</summary>
    public static BikeDesign Patrol => Street with
    {
        Name = "Patrulha",
        Paint = new Color(0.92f, 0.93f, 0.95f),
        Accent = new Color(0.08f, 0.12f, 0.35f),
        LightBar = true,
    };

    public static IReadOnlyList<BikeDesign> All => [Street, Sport, Patrol];
}
