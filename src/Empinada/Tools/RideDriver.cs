using System.Globalization;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;

namespace Empinada.Tools;

/// <summary>Runs a ride script on the local bike once it exists, and prints the bike's state every half second of the script.</summary>
/// <remarks>Respawn steps press the map's on-screen respawn button, as a player would.</remarks>
internal sealed class RideDriver : Component
{
    public const double ReportEvery = 0.5;

    public RideScript Script = null!;
    public TextWriter Output = Console.Out;

    /// <summary>When set, the bike's follow rigs are held this many degrees round from behind, as a player dragging the view would.</summary>
    public float? Orbit;

    /// <summary>When set, the bike starts already moving forward at this many km/h.</summary>
    public float? StartSpeedKmh;

    private RideInput? _input;
    private int _reported;
    private int _respawned;

    /// <summary>True once the whole script has run and been reported.</summary>
    public bool Done { get; private set; }

    /// <summary>True once the bike was there and the script started.</summary>
    public bool Started => _input?.StartTime != null;

    protected override void FrameStep()
    {
        // The host may swap the input source when it opens its window; the script's keys go on top of whatever is there.
        if (Input.Source != _input)
        {
            _input = new RideInput(World, Script, Input.Source) { StartTime = _input?.StartTime };
            Input.Source = _input;
        }
        var bike = MotoController.GetOwner(World);
        if (bike == null || Done)
            return;
        if (_input.StartTime == null)
        {
            _input.StartTime = Time.TimeAsDouble;
            if (StartSpeedKmh is { } kmh)
                Launch(bike, kmh / 3.6f);
            return;
        }
        double t = Time.TimeAsDouble - _input.StartTime.Value;
        for (int due = Script.RespawnsDueBy(t); _respawned < due; _respawned++)
            RespawnHud.Of(World)?.Press();
        while (!Done && t >= (_reported + 1) * ReportEvery - 1e-6)
        {
            _reported++;
            Output.WriteLine(Line(_reported * ReportEvery, bike));
            Done = _reported * ReportEvery >= Script.Duration - 1e-6;
        }
    }

    protected override void LateFrameStep()
    {
        if (Orbit is not { } heading || MotoController.GetOwner(World) is not { } bike)
            return;
        foreach (var rig in bike.GetComponentsInChildren<FreeLookRig>(includeInactive: true))
            rig.XAxis.Value = heading;
    }

    public static string Line(double t, MotoController bike)
    {
        float kmh = (bike.rb?.Velocity.Length() ?? 0f) * 3.6f;
        bool dislodged = bike.GetComponent<MotoStatus>()?.dislodged.Value ?? false;
        return string.Create(CultureInfo.InvariantCulture,
            $"t={t:F1} speed_kmh={kmh:F1} gear={bike.currGear} pitch={bike.PitchAngle:F1} wheelie={Flag(bike.isOnWheelie)} stoppie={Flag(bike.isOnStoppie)} airborne={Flag(bike.isAirborne)} latch={Flag(bike.manterGrau)} dislodged={Flag(dislodged)}");
    }

    // Every body of the bike at once, so the wheels and the chassis do not fight each other on the first step.
    private static void Launch(MotoController bike, float speed)
    {
        var velocity = bike.Transform.Forward * speed;
        foreach (var body in bike.GetComponentsInChildren<Rigidbody>())
            body.Velocity = velocity;
    }

    private static string Flag(bool b) => b ? "true" : "false";
}
