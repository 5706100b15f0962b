using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Economy;

namespace Empinada.Tools;

/// <summary>Rides a ride script's job steps: along the town's roads to the current delivery marker, through the same drive buttons a
/// player holds, then presses the marker's take or deliver button once it shows, and gets back on after a crash.</summary>
internal sealed class JobPilot(World world)
{
    /// <summary>Cruising speed between crossings, in km/h.</summary>
    public const float CruiseKmh = 24f;

    private const float TurnKmh = 11f;
    private const float ApproachKmh = 8f;
    private const float WaypointReach = 6f;
    private const float StopReach = 2.2f;
    private const float SteerDeadband = 5f;
    private const float RespawnAfter = 2f;

    private int _step = -1;
    private bool _done;
    private Vector3 _target;
    private readonly List<Vector2> _route = [];
    private int _next;
    private double? _dislodgedSince;

    /// <summary>The controls to hold in job step <paramref name="index"/> of kind <paramref name="job"/>.</summary>
    public HashSet<RideControl> Controls(int index, RideJob job)
    {
        var held = new HashSet<RideControl>();
        if (MotoController.GetOwner(world) is not { } bike || world.FindComponent<DeliverySystem>() is not { } jobs)
            return held;
        StartStep(index, job, jobs);
        var pos = Flat(bike.Transform.Position);
        float kmh = (bike.rb?.Velocity.Length() ?? 0f) * 3.6f;
        if (_done || _route.Count == 0 || _next >= _route.Count)
            return Stop(held, kmh);
        while (_next < _route.Count - 1 && Vector2.Distance(pos, _route[_next]) < WaypointReach)
            _next++;
        var aim = _route[_next];
        bool last = _next == _route.Count - 1;
        float distance = Vector2.Distance(pos, aim);
        if (last && distance < StopReach)
            return Stop(held, kmh);
        float error = Angles(aim - pos, bike.Transform.Forward);
        float wanted = MathF.Abs(error) > 30f ? TurnKmh : last && distance < 15f ? ApproachKmh : !last && distance < 14f ? TurnKmh : CruiseKmh;
        if (error < -SteerDeadband)
            held.Add(RideControl.Left);
        else if (error > SteerDeadband)
            held.Add(RideControl.Right);
        if (kmh < wanted - 1.5f)
            held.Add(RideControl.Throttle);
        else if (kmh > wanted + 4f)
            held.Add(RideControl.Brake);
        return held;
    }

    /// <summary>After a frame of job step <paramref name="index"/>: presses the job's button once it shows, and the respawn button
    /// after a crash; returns what happened for the log ("package taken", "package delivered R$ …"), or null.</summary>
    public string? AfterFrame(int index, RideJob job)
    {
        if (MotoController.GetOwner(world) is not { } bike || world.FindComponent<DeliverySystem>() is not { } jobs)
            return null;
        StartStep(index, job, jobs);
        if (bike.GetComponent<MotoStatus>() is { IsDislodged: true })
        {
            _dislodgedSince ??= world.Time.TimeAsDouble;
            if (world.Time.TimeAsDouble - _dislodgedSince.Value > RespawnAfter)
            {
                _dislodgedSince = null;
                RespawnHud.Of(world)?.Press();
            }
            return null;
        }
        _dislodgedSince = null;
        var button = job == RideJob.PickUp ? jobs.getPackageBtn : jobs.deliverPackageBtn;
        if (_done || button is not { ActiveInHierarchy: true } || button.GetComponent<Button>() is not { } press)
            return null;
        _done = true;
        press.Press();
        return job == RideJob.PickUp ? "package taken" : "package delivered " + jobs.moneyText?.Value;
    }

    // A new step plans its route to the marker standing now.
    private void StartStep(int index, RideJob job, DeliverySystem jobs)
    {
        if (index == _step)
            return;
        _step = index;
        _done = false;
        _route.Clear();
        _next = 0;
        var marker = job == RideJob.PickUp ? jobs.getPackage?.Transform.Position : jobs.deliver?.Transform.Position;
        if (marker is not { } at || MotoController.GetOwner(world) is not { } bike)
            return;
        _target = at;
        _route.AddRange(Route(Flat(bike.Transform.Position), Flat(_target)));
    }

    /// <summary>Waypoints from <paramref name="from"/> to <paramref name="to"/> along the roads: straight when both lie on one road,
    /// through their crossing when the roads cross, else through the crossing road nearest to both.</summary>
    public static List<Vector2> Route(Vector2 from, Vector2 to)
    {
        var lines = DeliveryPlacesBuilder.RoadLines;
        float? Line(float v) => lines.Where(l => MathF.Abs(v - l) <= DeliveryPlacesBuilder.RoadHalfWidth + 1f).Select(l => (float?)l).FirstOrDefault();
        float? fx = Line(from.X), fz = Line(from.Y), tx = Line(to.X), tz = Line(to.Y);
        if ((fx != null && fx == tx) || (fz != null && fz == tz))
            return [to];
        if (fx != null && tz != null)
            return [new Vector2(fx.Value, tz.Value), to];
        if (fz != null && tx != null)
            return [new Vector2(tx.Value, fz.Value), to];
        if (fx != null && tx != null)
        {
            float cross = lines.MinBy(l => MathF.Abs(from.Y - l) + MathF.Abs(to.Y - l));
            return [new Vector2(fx.Value, cross), new Vector2(tx.Value, cross), to];
        }
        if (fz != null && tz != null)
        {
            float cross = lines.MinBy(l => MathF.Abs(from.X - l) + MathF.Abs(to.X - l));
            return [new Vector2(cross, fz.Value), new Vector2(cross, tz.Value), to];
        }
        return [to];
    }

    private static HashSet<RideControl> Stop(HashSet<RideControl> held, float kmh)
    {
        // Braking at a standstill would reverse.
        if (kmh > 1f)
            held.Add(RideControl.Brake);
        return held;
    }

    // Degrees to turn from the bike's heading to the direction, right positive.
    private static float Angles(Vector2 direction, Vector3 forward)
    {
        float want = MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;
        float have = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return Engine.Mathematics.Angles.Wrap180(want - have);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
