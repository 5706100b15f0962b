using System.Globalization;
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Economy;
using Empinada.Game.Records;
using Empinada.Game.Features;
using Empinada.Game.Content.Hud;
using Empinada.Game.UI;

namespace Empinada.Tools;

/// <summary>Runs a ride script on the local bike once it exists, and prints the bike's state every half second of the script.</summary>
/// <remarks>Respawn steps press the map's on-screen respawn button, as a player would; workshop steps use the workshop's controls.</remarks>
internal sealed class RideDriver : Component
{
    /// <summary>Seconds of the script between two printed lines.</summary>
    public double ReportEvery = 0.5;

    public RideScript Script = null!;
    public TextWriter Output = Console.Out;

    /// <summary>When set, the bike's follow rigs are held this many degrees round from straight behind, as a player dragging the view would.</summary>
    public float? Orbit;

    /// <summary>When set, the bike starts already moving forward at this many km/h.</summary>
    public float? StartSpeedKmh;

    /// <summary>When set, the bike's tank starts this many percent full.</summary>
    public float? StartFuelPercent;

    /// <summary>When set, a job step that is done holds the bike still until its seconds are up instead of ending, so a picture taken
    /// at the script's full length shows the ride's end.</summary>
    public bool HoldFinishedJobs;
    /// <summary>When set, the trick chosen on the bike once it is there (−1 for none).</summary>
    public int? Trick;

    /// <summary>Shows the ride-along passenger once the bike is there.</summary>
    public bool Passenger;

    private RideInput? _input;
    private int _reported;
    private int _respawned;
    private bool _inPhoto;

    /// <summary>True once the whole script has run and been reported.</summary>
    public bool Done { get; private set; }

    /// <summary>True from the script's last frame step, the last one in which its final controls are still held.</summary>
    public bool AtLastHeldFrame { get; private set; }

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
            if (StartFuelPercent is { } percent && bike.GetComponent<MotoGaso>() is { } tank)
            {
                tank.combustivelAtual = tank.combustivelMaximo * percent / 100f;
                tank.AtualizarUI();
            }
            if (Trick is { } trick)
                bike.GetComponent<TricksController>()?.Active.Value = trick;
            if (Passenger)
                bike.AtivarCarona();
            return;
        }
        double t = _input.ScriptTime;
        AtLastHeldFrame |= t + Time.DeltaTime >= Script.Duration - 1e-6;
        for (int due = Script.InstantsDueBy(t); _respawned < due; _respawned++)
        {
            var step = Script.InstantSteps[_respawned].Step;
            if (step.SpawnPoint is { } point)
                ToSpawnPoint(point);
            else
                WorkshopSteps.Run(World, step);
        }
        Photo(Script.StepAt(t) is { Step.Photo: true });
        if (Script.StepAt(t) is { Step.Job: not RideJob.None } job && _input.Pilot.AfterFrame(job.Index, job.Step.Job) is { } happened)
        {
            Output.WriteLine(happened);
            if (!HoldFinishedJobs)
            {
                _input.FinishStep(job.Index, t);
                t = _input.ScriptTime;
                // The skipped seconds print no lines: nothing rode through them.
                _reported = Math.Max(_reported, (int)Math.Floor(t / ReportEvery + 1e-6) - 1);
            }
        }
        while (!Done && t >= (_reported + 1) * ReportEvery - 1e-6)
        {
            _reported++;
            Output.WriteLine(Line(_reported * ReportEvery, bike) + Telemetry(bike));
            Done = _reported * ReportEvery >= Script.Duration - 1e-6;
        }
    }

    /// <summary>Photo mode on through a photo step and off after it, as its key would switch it.</summary>
    private void Photo(bool on)
    {
        if (on == _inPhoto)
            return;
        _inPhoto = on;
        if (PhotoHud.Of(World) is { } photo && photo.IsOn != on)
            photo.activate();
    }

    /// <summary>The options' move to spawn point <paramref name="number"/>, numbered from 1 as the options' buttons are.</summary>
    private void ToSpawnPoint(int number)
    {
        if (World.FindComponent<OptionsMenu>(includeInactive: true) is { } options)
            options.Respawn(number - 1);
        else
            World.Log.Warning($"Ride script: \"{RideScript.SpawnPointWord} {number}\" has no options menu to move with; skipped.");
    }

    protected override void LateFrameStep()
    {
        if (Orbit is not { } heading || MotoController.GetOwner(World) is not { } bike)
            return;
        foreach (var rig in bike.GetComponentsInChildren<FreeLookRig>(includeInactive: true))
            rig.XAxis.Value = heading - rig.HeadingOffset;
    }

    public static string Line(double t, MotoController bike)
    {
        float kmh = (bike.rb?.Velocity.Length() ?? 0f) * 3.6f;
        bool dislodged = bike.GetComponent<MotoStatus>()?.dislodged.Value ?? false;
        return string.Create(CultureInfo.InvariantCulture,
            $"t={t:F1} speed_kmh={kmh:F1} gear={bike.currGear} pitch={bike.PitchAngle:F1} wheelie={Flag(bike.isOnWheelie)} stoppie={Flag(bike.isOnStoppie)} airborne={Flag(bike.isAirborne)} latch={Flag(bike.manterGrau)} dislodged={Flag(dislodged)}") + Wheelie(bike);
    }

    /// <summary>The wheelie meter: the running wheelie's counted seconds and metres and its latched seconds, or else the last one's.</summary>
    private static string Wheelie(MotoController bike)
    {
        var meter = bike.GetComponent<WheelieMeter>();
        var (s, m, latched) = meter?.Current is { Kind: StuntKind.Empinada } run ? (run.Seconds, run.Metres, run.LatchedSeconds)
            : meter?.Last is { Result: { Kind: StuntKind.Empinada } last } ? (last.Seconds, last.Metres, last.LatchedSeconds)
            : meter != null ? (meter.ultimaEmpinadaSegundos.Value, meter.ultimaEmpinadaMetros.Value, 0f) : (0f, 0f, 0f);
        return string.Create(CultureInfo.InvariantCulture, $" wheelie_s={s:F1} wheelie_m={m:F1} wheelie_latched_s={latched:F1}");
    }

    /// <summary>The handling figures: heading and roll (right negative) in degrees, the steering and lean demands, and how far
    /// round from straight behind the bike the camera looks.</summary>
    private string Telemetry(MotoController bike)
    {
        var euler = Quat.ToEuler(bike.Transform.Rotation);
        float cam = Camera.Main(World) is { } camera ? FlatAngle(camera.Transform.Forward, bike.Transform.Forward) : 0f;
        return string.Create(CultureInfo.InvariantCulture, $" x={bike.Transform.Position.X:F1} z={bike.Transform.Position.Z:F1} heading={euler.Y:F1} roll={Angles.Wrap180(euler.Z):F1} steer={bike.customSteerAxis:F2} lean={bike.customLeanAxis.Value:F2} cam={cam:F1}");
    }

    private static float FlatAngle(Vector3 a, Vector3 b)
    {
        var fa = new Vector2(a.X, a.Z);
        var fb = new Vector2(b.X, b.Z);
        if (fa.LengthSquared() < 1e-8f || fb.LengthSquared() < 1e-8f)
            return 0f;
        float cos = Vector2.Dot(Vector2.Normalize(fa), Vector2.Normalize(fb));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    // Every body of the bike at once, so the wheels and the chassis do not fight each other on the first step; a move the ride
    // makes, like any the game makes, is no crash.
    private static void Launch(MotoController bike, float speed)
    {
        var velocity = bike.Transform.Forward * speed;
        foreach (var body in bike.GetComponentsInChildren<Rigidbody>())
            body.Velocity = velocity;
        bike.GetComponent<MotoStatus>()?.Forgive();
    }

    private static string Flag(bool b) => b ? "true" : "false";
}
