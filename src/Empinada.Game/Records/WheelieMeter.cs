using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;

namespace Empinada.Game.Records;

/// <summary>Times the bike's wheelies and stoppies on the owning peer and publishes the last and best wheelie to the room.</summary>
/// <remarks>A run starts when the controller's wheelie (or stoppie) state comes on, a wheelie only as <see cref="WheelieRule"/>
/// counts one, and ends when the lifted wheel touches down (the controller's own ray under it hits), when a wheelie stops
/// counting (too slow, the front held, the rear on another body), when the rider is thrown, or when the controller stops (a
/// crash); a run cut short counts up to that moment. The other wheel leaving the ground on a bump does not end it. Runs shorter
/// than <see cref="MinSeconds"/> are bumps and make no result. Only the time the rider balances a wheelie counts: a frame the
/// controller's latch (<c>manterGrau</c>) holds it up is kept apart as latched time, shown but never ranked.</remarks>
public sealed class WheelieMeter : NetworkedComponent, ITemplateChecked
{
    /// <summary>The shortest run that makes a result.</summary>
    public const float MinSeconds = 0.5f;

    private const float DetectionRay = 0.8f;

    /// <summary>The last wheelie's seconds and metres (written by the owner).</summary>
    public readonly ReplicatedValue<float> ultimaEmpinadaSegundos = new();
    public readonly ReplicatedValue<float> ultimaEmpinadaMetros = new();

    /// <summary>The rider's longest wheelie of the session on this bike (written by the owner), and its metres.</summary>
    public readonly ReplicatedValue<float> melhorEmpinadaSegundos = new();
    public readonly ReplicatedValue<float> melhorEmpinadaMetros = new();

    /// <summary>The bike id (index into the bike list) of this bike, found from its template at start-up; -1 when unknown.</summary>
    public int bikeId = -1;

    private readonly StuntRun _wheelie = new(StuntKind.Empinada);
    private readonly StuntRun _stoppie = new(StuntKind.Stoppie);
    private MotoController? _moto;
    private MotoStatus? _status;

    /// <summary>Raised on the owning peer when a run ends, with whether it beat the player's all-time best on this bike.</summary>
    public event Action<StuntResult, bool>? Finished;

    /// <summary>The run under way, if any (wheelie first).</summary>
    public StuntRun? Current => _wheelie.Running ? _wheelie : _stoppie.Running ? _stoppie : null;

    /// <summary>The last result on this peer and whether it was a record; null before the first.</summary>
    public (StuntResult Result, bool Record)? Last { get; private set; }

    /// <summary>The bike id of a bike built from one of the game's bike templates, or -1.</summary>
    public static int BikeIdOf(SceneObject bike)
    {
        var name = bike.Transform.Root.SceneObject.Template?.Name;
        var all = BikeCatalog.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == name)
                return i;
        }
        return -1;
    }

    protected override void OnStart()
    {
        _moto = GetComponent<MotoController>();
        _status = GetComponent<MotoStatus>();
        if (bikeId < 0)
            bikeId = BikeIdOf(SceneObject);
    }

    // After the frame steps, so the controller's wheelie state and the crash checks of this frame are in.
    protected override void LateFrameStep()
    {
        if (_moto == null || !BikeOwnership.IsLocal(this))
            return;
        bool riding = _moto.Enabled && _status is not { IsDislodged: true };
        var geometry = _moto.motoGeometry;
        var support = WheelieRule.Of(_moto);
        Track(_wheelie, riding, _moto.isOnWheelie && support.Starts, support.Holds, geometry.fVisualWheel, _moto.manterGrau);
        Track(_stoppie, riding, _moto.isOnStoppie && !_moto.isOnWheelie, holds: true, geometry.rVisualWheel, latched: false);
    }

    // The controller's detection ray: from the wheel along the bike's down direction.
    private bool Lifted(SceneObject? wheel) =>
        wheel != null && !PhysicsWorld.Of(World).Raycast(wheel.Transform.Position, -Transform.Up, out _, DetectionRay);

    // The lifted wheel is only cast for while a run goes on.
    private void Track(StuntRun run, bool riding, bool starts, bool holds, SceneObject? liftedWheel, bool latched)
    {
        var at = Transform.Position;
        if (!run.Running)
        {
            if (riding && starts)
                run.Begin(at);
            return;
        }
        if (!riding)
            Finish(run.End(cutShort: true));
        else if (!holds || (!starts && !Lifted(liftedWheel)))
            Finish(run.End(cutShort: false));
        else if (!run.Advance(Time.DeltaTime, at, latched))
            Finish(run.End(cutShort: true));
    }

    private void Finish(StuntResult result)
    {
        if (result.TotalSeconds < MinSeconds)
            return;
        // The top lists rank by time, so only a longer time than ever goes to the services.
        bool longest = bikeId >= 0 && result.Seconds > PersonalBests.AllTime(Settings, result.Kind, bikeId).Seconds;
        bool record = bikeId >= 0 && PersonalBests.Of(World).Add(Settings, bikeId, result);
        Last = (result, record);
        if (result.Kind == StuntKind.Empinada)
            Publish(result, longest);
        Finished?.Invoke(result, record);
    }

    private void Publish(StuntResult result, bool longest)
    {
        float roomBest = RoomBoard.RoomBest(World);
        ultimaEmpinadaMetros.Value = result.Metres;
        ultimaEmpinadaSegundos.Value = result.Seconds;
        if (result.Seconds > melhorEmpinadaSegundos.Value)
        {
            melhorEmpinadaMetros.Value = result.Metres;
            melhorEmpinadaSegundos.Value = result.Seconds;
        }
        // The chat line is the rider's own message, so every peer shows it once, with the rider's name in front.
        if (result.Seconds > roomBest && result.Seconds >= RoomBoard.MinRoomRecordSeconds && _moto != null)
            _moto.message.Value = new FixedText512(RoomBoard.Announcement(result));
        if (longest && result.Seconds >= Protocol.WheelieLimits.MinSeconds && _moto != null)
            WorldRecords.Submit(World, _moto.DisplayName, bikeId, result);
    }

    /// <inheritdoc />
    public string? MissingReference() =>
        GetComponent<MotoController>() == null ? "bike controller (MotoController)" : GetComponent<MotoStatus>() == null ? "rider status (MotoStatus)" : null;
}
