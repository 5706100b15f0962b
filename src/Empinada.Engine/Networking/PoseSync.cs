using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>A transform of a synchronised object that only turns about one fixed axis of its own (a wheel's spin, the steering), sent as an angle.</summary>
/// <param name="Transform">The turning transform.</param>
/// <param name="Axis">The axis it turns about, in its parent's frame after its resting rotation.</param>
/// <param name="PrecisionDegrees">The smallest turn sent: a slower creep than that, invisible, sends nothing.</param>
public readonly record struct PoseHinge(Transform Transform, Vector3 Axis, float PrecisionDegrees = 0.5f);

/// <summary>Sends the owner's poses (this object, the listed bodies and hinges) and its continuous values with every pose frame; copies play
/// the poses back a little behind, smoothly.</summary>
/// <remarks>Poses are local to each transform's parent. A pose moved by physics carries the time of the physics step it comes from.
/// Each peer is sent only what differs from what it acknowledged, so a resting object sends nothing.</remarks>
public sealed class PoseSync : NetworkedComponent
{
    private PoseParts? _parts;
    private PoseCapture? _capture;
    private PosePlayback? _playback;

    /// <summary>The transforms synchronised with their full local pose besides this object's own (wheels, for example), in the same order on every peer.</summary>
    public List<Transform> Bodies { get; } = [];

    /// <summary>The transforms synchronised as an angle about an axis (wheel spin, steering), in the same order on every peer, after the bodies.</summary>
    public List<PoseHinge> Hinges { get; } = [];

    /// <summary>How far behind the newest pose copies play, in seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>How long a copy keeps moving on its last velocity when poses stop arriving, in seconds; then it eases back onto the newest pose and holds it.</summary>
    public float MaxExtrapolation { get; set; } = 0.5f;

    /// <summary>How long the ease back onto the newest pose takes, in seconds.</summary>
    public float SettleTime { get; set; } = 0.15f;

    /// <summary>How quickly a copy that ran past its newest pose blends back onto the owner's path once newer poses arrive, in seconds (the time to close about two thirds of the gap).</summary>
    public float BlendBackTime { get; set; } = 0.08f;

    /// <summary>The owner's time, in seconds on its network clock, that this copy is showing.</summary>
    public double PlaybackTime => _playback?.PlaybackTime ?? 0;

    internal int TransformCount => Bodies.Count + Hinges.Count + 1;

    /// <summary>What this object's records hold; set at spawn.</summary>
    internal PoseShape Shape => _parts?.Shape ?? throw new InvalidOperationException($"{this} is not spawned.");

    /// <summary>What each part of a record carries, for a traffic tally: the head, each transform, each value.</summary>
    internal string[] PartNames { get; private set; } = [];

    /// <summary>The most parts a record has.</summary>
    internal const int MaxParts = 1 + Limits.MaxPoseTransforms + Limits.MaxPoseValues;

    /// <summary>Counts a written record's parts (see <see cref="PartNames"/>) into <paramref name="tally"/> and clears them.</summary>
    internal void TallyRecord(TrafficTally tally, Span<int> parts)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] > 0)
                tally.Message(PartNames[i], parts[i]);
        }
        parts.Clear();
    }

    /// <summary>On the host, the newest state received from a client owner, passed on to the other clients.</summary>
    internal PoseState? Forwarded { get; private set; }

    /// <summary>Fixes the transforms, hinge rests and continuous values at spawn, before any hook has moved them.</summary>
    internal void Bind(IReadOnlyList<ReplicatedValue<float>> values)
    {
        var parts = new PoseParts(Transform, Bodies, Hinges, values);
        _parts = parts;
        PartNames = [
            "pose record head",
            .. parts.Targets.Select((t, i) => i == 0 ? "pose: root" : parts.IsHinge(i) ? $"pose: hinge {t.SceneObject.Name}" : $"pose: body {t.SceneObject.Name}"),
            .. parts.Values.Select(v => $"pose value: {v.Component?.GetType().Name}.{v.FieldName}"),
        ];
        _capture = new PoseCapture(parts);
        _playback = new PosePlayback(this, parts);
    }

    /// <summary>Keeps the poses the physics step left, with that step's time on the network clock; bodies are sent as the step left them,
    /// since drawing may show them between steps and frame code does not move them.</summary>
    internal void CapturePhysicsStep(double networkTime) => _capture?.PhysicsStep(networkTime);

    /// <summary>On the owner, true when a copy would stray from its path unless a pose goes now (see <see cref="PoseCapture.Drifted"/>).</summary>
    internal bool Drifted => _capture?.Drifted == true;

    /// <summary>On the owner, the state taken at the last pose frame; null before.</summary>
    internal PoseState? Captured => _capture?.Captured;

    /// <summary>The owner's state to send now: the physics step's poses and time where physics moves the object, else the frame's.</summary>
    internal PoseState CaptureState(double networkTime) =>
        (_capture ?? throw new InvalidOperationException($"{this} is not spawned.")).State(networkTime);

    /// <summary>The current local poses of this object and its bodies, as a joining peer receives them with the spawn.</summary>
    internal List<QuantizedPose> CurrentPoses()
    {
        var targets = _parts!.Targets;
        var list = new List<QuantizedPose>(targets.Length);
        foreach (var t in targets)
            list.Add(QuantizedPose.From(t.LocalPosition, t.LocalRotation));
        return list;
    }

    /// <summary>Places the bodies as the spawn said, before the first pose arrives; the root is placed by the spawn itself.</summary>
    internal void ApplySpawnPoses(IReadOnlyList<QuantizedPose> poses)
    {
        if (poses.Count != TransformCount)
            return;
        for (int i = 1; i < poses.Count; i++)
            _parts!.Apply(i, poses[i].Position, poses[i].RotationValue);
    }

    /// <summary>Takes a received state: its poses join the playback, its values apply at once; on the host it is also kept for the other clients.</summary>
    internal void Receive(PoseState state, bool forward)
    {
        if (forward)
        {
            Forwarded ??= new PoseState(state.Shape);
            Forwarded.CopyFrom(state);
        }
        var values = _parts!.Values;
        for (int v = 0; v < values.Length; v++)
        {
            var value = values[v];
            value.TryApply(new WireValue(ValueKind.Float, Float: PoseParts.ValueOf(value, state.Slots[state.Shape.ValuesOffset + v])), notify: true);
        }
        _playback!.Receive(state);
    }

    /// <summary>Moves a copy's playback on by <paramref name="dt"/> seconds and shows the pose at that time.</summary>
    internal void Play(float dt) => _playback?.Play(dt);
}
