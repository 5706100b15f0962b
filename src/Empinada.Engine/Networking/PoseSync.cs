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
    private const int MaxSamples = 32;
    private const double ResyncDistance = 0.5;
    /// <summary>How long the followed owner clock takes to take in a change of delay, in seconds of the owner's time.</summary>
    private const double ClockSettleSeconds = 0.6;
    private const double MaxRateChange = 0.2;

    /// <summary>Steps of a hinge angle per full turn.</summary>
    internal const int HingeSteps = 4096;

    /// <summary>A free transform's position is sent again once it has moved more than this, in millimetres; less is noise at rest.</summary>
    private const long PositionPrecisionMm = 5;

    /// <summary>A free transform's rotation is sent again once it has turned more than this, in degrees.</summary>
    private const float RotationPrecisionDegrees = 0.4f;

    /// <summary>The steepest change of speed the playback bends its path for, in m/s²; past it (a teleport, a crash) it goes straight.</summary>
    private const float MaxBendAcceleration = 40f;

    /// <summary>The longest gap between poses the playback bends its path over, in seconds: across a lost pose the bend is a guess
    /// that grows with the square of the gap, so it goes straight there.</summary>
    private const double MaxBendGap = 0.15;

    private readonly List<Sample> _samples = [];
    private Sample? _passed;
    private readonly Stack<Sample> _spare = [];
    private Transform[] _targets = [];
    private Quaternion[] _rests = [];
    private Vector3[] _axes = [];
    private ReplicatedValue<float>[] _values = [];
    private PoseShape? _shape;
    private PoseState? _current;
    private bool _captured;
    private float[] _precisions = [];
    private double _playTime;
    private double _localClock;
    private double _clockOffset;
    private bool _clockSet;
    private Vector3[] _stepPositions = [];
    private Quaternion[] _stepRotations = [];
    private bool[] _simulated = [];
    private double _stepTime = -1;
    private double[] _angles = [];
    private float[] _lastTwist = [];
    private Vector3[] _shownPositions = [];
    private Quaternion[] _shownRotations = [];
    private Vector3[] _offsetPositions = [];
    private Quaternion[] _offsetRotations = [];
    private double _extrapolatedFrom = double.NaN;
    private Vector3[] _basePositions = [];
    private Vector3[] _baseVelocities = [];
    private Quaternion[] _baseRotations = [];
    private double[] _baseAngles = [];
    private double[] _baseRates = [];
    private Vector3[] _baseTurns = [];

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
    public double PlaybackTime => _playTime;

    internal int TransformCount => Bodies.Count + Hinges.Count + 1;

    /// <summary>What this object's records hold; set at spawn.</summary>
    internal PoseShape Shape => _shape ?? throw new InvalidOperationException($"{this} is not spawned.");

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

    private int FirstHinge => Bodies.Count + 1;

    private bool IsHinge(int i) => i >= FirstHinge;

    /// <summary>Fixes the transforms, hinge rests and continuous values at spawn, before any hook has moved them.</summary>
    internal void Bind(IReadOnlyList<ReplicatedValue<float>> values)
    {
        int count = TransformCount;
        _targets = new Transform[count];
        _rests = new Quaternion[count];
        _axes = new Vector3[count];
        _precisions = new float[count];
        var kinds = new PoseKind[count];
        for (int i = 0; i < count; i++)
        {
            var t = i == 0 ? Transform : i < FirstHinge ? Bodies[i - 1] : Hinges[i - FirstHinge].Transform;
            _targets[i] = t;
            _rests[i] = t.LocalRotation;
            if (IsHinge(i))
            {
                var axis = Hinges[i - FirstHinge].Axis;
                _axes[i] = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
                _precisions[i] = MathF.Max(0f, Hinges[i - FirstHinge].PrecisionDegrees);
                kinds[i] = PoseKind.Hinge;
            }
        }
        _values = [.. values];
        _shape = new PoseShape(kinds, _values.Length);
        PartNames = [
            "pose record head",
            .. _targets.Select((t, i) => i == 0 ? "pose: root" : IsHinge(i) ? $"pose: hinge {t.SceneObject.Name}" : $"pose: body {t.SceneObject.Name}"),
            .. _values.Select(v => $"pose value: {v.Component?.GetType().Name}.{v.FieldName}"),
        ];
        _current = new PoseState(_shape);
        _stepPositions = new Vector3[count];
        _stepRotations = new Quaternion[count];
        _simulated = new bool[count];
        _angles = new double[count];
        _lastTwist = new float[count];
        for (int i = FirstHinge; i < count; i++)
            _lastTwist[i] = Twist(i);
        _shownPositions = new Vector3[count];
        _shownRotations = new Quaternion[count];
        _offsetPositions = new Vector3[count];
        _offsetRotations = new Quaternion[count];
        Array.Fill(_offsetRotations, Quaternion.Identity);
        _basePositions = new Vector3[count];
        _baseVelocities = new Vector3[count];
        _baseRotations = new Quaternion[count];
        _baseAngles = new double[count];
        _baseRates = new double[count];
        _baseTurns = new Vector3[count];
    }

    /// <summary>Keeps the poses the physics step left, with that step's time on the network clock; bodies are sent as the step left them,
    /// since drawing may show them between steps and frame code does not move them.</summary>
    internal void CapturePhysicsStep(double networkTime)
    {
        if (_shape == null)
            return;
        bool any = false;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            _simulated[i] = t.SceneObject.GetComponent<Physics.Rigidbody>() is { IsKinematic: false, IsActiveAndEnabled: true };
            any |= _simulated[i];
            _stepPositions[i] = t.LocalPosition;
            _stepRotations[i] = t.LocalRotation;
        }
        TrackHinges();
        _stepTime = any ? networkTime : -1;
    }

    /// <summary>On the owner, the state taken at the last pose frame; null before.</summary>
    internal PoseState? Captured { get; private set; }

    /// <summary>The owner's state to send now: the physics step's poses and time where physics moves the object, else the frame's.</summary>
    internal PoseState CaptureState(double networkTime)
    {
        Captured = _current;
        var state = _current!;
        var shape = state.Shape;
        bool fromStep = _stepTime >= 0;
        state.TimeMs = (long)Math.Max(0, Math.Round((fromStep ? _stepTime : networkTime) * 1000.0));
        TrackHinges();
        // Each part of the state moves on only once it has changed by more than a viewer could see, so noise at rest (and rounding
        // that flickers between two neighbouring steps) sends nothing.
        var slots = state.Slots;
        for (int i = 0; i < _targets.Length; i++)
        {
            int o = shape.Offsets[i];
            if (IsHinge(i))
            {
                long steps = Math.Clamp((long)Math.Round(_angles[i] / (2 * Math.PI) * HingeSteps), -Limits.MaxSteps, Limits.MaxSteps);
                if (!_captured || Math.Abs(steps - slots[o]) * 360.0 / HingeSteps > _precisions[i])
                    slots[o] = steps;
                continue;
            }
            var t = _targets[i];
            var (position, rotation) = fromStep && _simulated[i] ? (_stepPositions[i], _stepRotations[i]) : (t.LocalPosition, t.LocalRotation);
            var q = QuantizedPose.From(position, rotation);
            long dx = q.X - slots[o], dy = q.Y - slots[o + 1], dz = q.Z - slots[o + 2];
            if (!_captured || dx * dx + dy * dy + dz * dz > PositionPrecisionMm * PositionPrecisionMm)
                (slots[o], slots[o + 1], slots[o + 2]) = (q.X, q.Y, q.Z);
            if (!_captured || Mathematics.Quat.Angle(QuantizedPose.UnpackRotation((uint)slots[o + 3]), rotation) > RotationPrecisionDegrees)
                slots[o + 3] = q.Rotation;
        }
        _captured = true;
        // A continuous value moves on only when it has changed by more than its step, so noise at rest sends nothing.
        for (int v = 0; v < _values.Length; v++)
        {
            var value = _values[v];
            ref long step = ref slots[shape.ValuesOffset + v];
            if (MathF.Abs(value.Value - step * value.Precision) > value.Precision)
                step = Math.Clamp((long)Math.Round(value.Value / value.Precision), -Limits.MaxSteps, Limits.MaxSteps);
        }
        return state;
    }

    /// <summary>The current local poses of this object and its bodies, as a joining peer receives them with the spawn.</summary>
    internal List<QuantizedPose> CurrentPoses()
    {
        var list = new List<QuantizedPose>(TransformCount);
        for (int i = 0; i < TransformCount; i++)
            list.Add(QuantizedPose.From(_targets[i].LocalPosition, _targets[i].LocalRotation));
        return list;
    }

    /// <summary>Places the bodies as the spawn said, before the first pose arrives; the root is placed by the spawn itself.</summary>
    internal void ApplySpawnPoses(IReadOnlyList<QuantizedPose> poses)
    {
        if (poses.Count != TransformCount)
            return;
        for (int i = 1; i < poses.Count; i++)
            Apply(i, poses[i].Position, poses[i].RotationValue);
    }

    /// <summary>Takes a received state: its poses join the playback, its values apply at once; on the host it is also kept for the other clients.</summary>
    internal void Receive(PoseState state, bool forward)
    {
        if (forward)
        {
            Forwarded ??= new PoseState(state.Shape);
            Forwarded.CopyFrom(state);
        }
        var shape = state.Shape;
        for (int v = 0; v < _values.Length; v++)
        {
            var value = _values[v];
            value.TryApply(new WireValue(ValueKind.Float, Float: state.Slots[shape.ValuesOffset + v] * value.Precision), notify: true);
        }
        double time = state.TimeMs / 1000.0;
        // A pose overtaken on the way is still worth having while playback has not passed it.
        bool late = _samples.Count > 0 && time <= _samples[^1].Time;
        int at = _samples.Count;
        if (late)
        {
            if (time <= _playTime)
                return;
            at = 0;
            while (_samples[at].Time < time)
                at++;
            if (_samples[at].Time == time)
                return;
        }
        double since = _samples.Count > 0 && !late ? time - _samples[^1].Time : 0;
        var sample = _spare.Count > 0 ? _spare.Pop() : new Sample(TransformCount);
        sample.Time = time;
        for (int i = 0; i < _targets.Length; i++)
        {
            int o = shape.Offsets[i];
            if (IsHinge(i))
            {
                sample.Angles[i] = state.Slots[o] * (2 * Math.PI / HingeSteps);
                continue;
            }
            var q = new QuantizedPose(state.Slots[o], state.Slots[o + 1], state.Slots[o + 2], (uint)state.Slots[o + 3]);
            sample.Positions[i] = q.Position;
            sample.Rotations[i] = q.RotationValue;
        }
        if (late)
        {
            _samples.Insert(at, sample);
            return;
        }
        _samples.Add(sample);
        if (_samples.Count > MaxSamples)
            Recycle(0);
        // The owner's clock is followed through a smoothed offset, so a late or early datagram bends the playback rate a little
        // instead of moving the playback time, which would show the copy stepping back or ahead.
        double offset = time - _localClock;
        if (!_clockSet || Math.Abs(offset - _clockOffset) > ResyncDistance)
        {
            _clockOffset = offset;
            _playTime = time - InterpolationDelay;
            _clockSet = true;
        }
        else
        {
            _clockOffset += (offset - _clockOffset) * Math.Clamp(since / ClockSettleSeconds, 0.01, 0.5);
        }
    }

    /// <summary>Moves a copy's playback on by <paramref name="dt"/> seconds and shows the pose at that time.</summary>
    internal void Play(float dt)
    {
        _localClock += dt;
        if (_samples.Count == 0 || _shape == null)
            return;
        double lag = _localClock + _clockOffset - InterpolationDelay - _playTime;
        if (Math.Abs(lag) > ResyncDistance)
            _playTime += lag;
        else
            _playTime += dt * (1 + Math.Clamp(lag * 2, -MaxRateChange, MaxRateChange));
        while (_samples.Count > 2 && _samples[1].Time <= _playTime)
        {
            if (_passed != null)
                _spare.Push(_passed);
            _passed = _samples[0];
            _samples.RemoveAt(0);
        }
        int count = _targets.Length;
        var first = _samples[0];
        var last = _samples[^1];
        double extrapolatedFrom = double.NaN;
        if (_playTime <= first.Time || _samples.Count == 1)
        {
            var s = _playTime <= first.Time ? first : last;
            for (int i = 0; i < count; i++)
                (_shownPositions[i], _shownRotations[i]) = (s.Positions[i], IsHinge(i) ? HingeRotation(i, s.Angles[i]) : s.Rotations[i]);
        }
        else if (_playTime < last.Time)
        {
            var a = _samples[0];
            var b = _samples[1];
            double k = (_playTime - a.Time) / (b.Time - a.Time);
            var before = _passed is { } p && p.Time < a.Time && a.Time - p.Time <= MaxBendGap && b.Time - a.Time <= MaxBendGap ? p : null;
            for (int i = 0; i < count; i++)
            {
                _shownPositions[i] = Between(before, a, b, i, _playTime);
                _shownRotations[i] = IsHinge(i) ? HingeRotation(i, a.Angles[i] + (b.Angles[i] - a.Angles[i]) * k) : Quaternion.Slerp(a.Rotations[i], b.Rotations[i], (float)k);
            }
        }
        else
        {
            extrapolatedFrom = last.Time;
        }
        // Running past the newest pose is a guess; when newer poses show where the owner really went, the copy moves there over a few
        // frames instead of in one: the gap between the old guess carried on to now and the new path is shown, then fades.
        bool corrected = !double.IsNaN(_extrapolatedFrom) && extrapolatedFrom != _extrapolatedFrom;
        if (corrected)
        {
            for (int i = 0; i < count; i++)
            {
                var (position, rotation) = Guess(i, _extrapolatedFrom);
                _offsetPositions[i] += position;
                _offsetRotations[i] *= rotation;
            }
        }
        if (!double.IsNaN(extrapolatedFrom))
        {
            Extrapolate();
            for (int i = 0; i < count; i++)
                (_shownPositions[i], _shownRotations[i]) = Guess(i, extrapolatedFrom);
        }
        if (corrected)
        {
            for (int i = 0; i < count; i++)
            {
                _offsetPositions[i] -= _shownPositions[i];
                _offsetRotations[i] = Quaternion.Normalize(_offsetRotations[i] * Quaternion.Conjugate(_shownRotations[i]));
            }
        }
        _extrapolatedFrom = extrapolatedFrom;
        float keep = BlendBackTime > 0 ? MathF.Exp(-dt / BlendBackTime) : 0f;
        for (int i = 0; i < count; i++)
        {
            var offsetRotation = _offsetRotations[i];
            Apply(i, _shownPositions[i] + _offsetPositions[i], offsetRotation == Quaternion.Identity ? _shownRotations[i] : Quaternion.Normalize(offsetRotation * _shownRotations[i]));
            _offsetPositions[i] *= keep;
            _offsetRotations[i] = keep <= 0f ? Quaternion.Identity : Quaternion.Slerp(Quaternion.Identity, offsetRotation, keep);
        }
    }

    /// <summary>Transform <paramref name="i"/>'s position at <paramref name="time"/> between samples <paramref name="a"/> and
    /// <paramref name="b"/>: on the parabola through the sample before them as well, so a copy follows a braking or turning owner round
    /// the bend instead of cutting it; straight from a to b without that sample or when the bend asks for more than a bike can do.</summary>
    private static Vector3 Between(Sample? before, Sample a, Sample b, int i, double time)
    {
        var pa = a.Positions[i];
        var pb = b.Positions[i];
        float span = (float)(b.Time - a.Time);
        float k = (float)((time - a.Time) / span);
        var straight = Vector3.Lerp(pa, pb, k);
        if (before == null)
            return straight;
        float first = (float)(a.Time - before.Time);
        var change = ((pb - pa) / span - (pa - before.Positions[i]) / first) / (span + first);
        if (change.Length() * 2f > MaxBendAcceleration)
            return straight;
        float t = (float)(time - a.Time);
        return straight + change * (t * (t - span));
    }

    // Past the newest pose: keep going on its velocity for a moment, then ease back onto it and hold. Poses stop both
    // when packets are lost and when the owner comes to rest, and only the newest pose is known to be true.
    private void Extrapolate()
    {
        var prev = _samples[^2];
        var last = _samples[^1];
        double span = last.Time - prev.Time;
        bool recent = span > 0 && span < 0.5;
        for (int i = 0; i < _targets.Length; i++)
        {
            _basePositions[i] = last.Positions[i];
            _baseRotations[i] = last.Rotations[i];
            _baseAngles[i] = last.Angles[i];
            _baseVelocities[i] = recent ? (last.Positions[i] - prev.Positions[i]) / (float)span : Vector3.Zero;
            _baseRates[i] = recent ? (last.Angles[i] - prev.Angles[i]) / span : 0;
            _baseTurns[i] = recent ? TurnRate(prev.Rotations[i], last.Rotations[i], (float)span) : Vector3.Zero;
        }
    }

    /// <summary>Where the guess past the newest pose, made from the pose at <paramref name="baseTime"/>, puts transform <paramref name="i"/> now.</summary>
    private (Vector3 Position, Quaternion Rotation) Guess(int i, double baseTime)
    {
        double ahead = _playTime - baseTime;
        float lead = (float)Math.Clamp(ahead, 0, MaxExtrapolation);
        float settle = ahead <= MaxExtrapolation ? 0f : SettleTime > 0 ? Math.Clamp((float)((ahead - MaxExtrapolation) / SettleTime), 0f, 1f) : 1f;
        // Turning about the vertical at the rate the last poses turned bends the path as the owner's was bending; rolling and pitching
        // (a bike leaning, bouncing or tumbling) say nothing of where it is going.
        var velocity = _baseVelocities[i];
        var yaw = new Vector3(0f, _baseTurns[i].Y, 0f);
        var guess = _basePositions[i] + velocity * lead + Vector3.Cross(yaw, velocity) * (0.5f * lead * lead);
        var position = Vector3.Lerp(guess, _basePositions[i], settle);
        float turn = lead * (1 - settle);
        var rotation = IsHinge(i) ? HingeRotation(i, _baseAngles[i] + _baseRates[i] * turn) : Turned(_baseRotations[i], _baseTurns[i] * turn);
        return (position, rotation);
    }

    /// <summary>The turn from <paramref name="a"/> to <paramref name="b"/> as a rotation vector per second, in the parent's frame; none when it is too large to tell which way it went.</summary>
    private static Vector3 TurnRate(Quaternion a, Quaternion b, float seconds)
    {
        var d = Quaternion.Normalize(b * Quaternion.Conjugate(a));
        if (d.W < 0)
            d = -d;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        if (angle < 1e-6f || angle > 2.5f)
            return Vector3.Zero;
        return Vector3.Normalize(new Vector3(d.X, d.Y, d.Z)) * (angle / seconds);
    }

    private static Quaternion Turned(Quaternion q, Vector3 rotationVector)
    {
        float angle = rotationVector.Length();
        return angle < 1e-6f ? q : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(rotationVector / angle, angle) * q);
    }

    private void Apply(int i, Vector3 position, Quaternion rotation)
    {
        var t = _targets[i];
        if (!IsHinge(i))
            t.LocalPosition = position;
        t.LocalRotation = rotation;
    }

    private Quaternion HingeRotation(int i, double angle) => Quaternion.Normalize(_rests[i] * Quaternion.CreateFromAxisAngle(_axes[i], (float)angle));

    /// <summary>The turn of a hinge about its axis from its rest, in radians within (−π, π].</summary>
    private float Twist(int i)
    {
        var q = Quaternion.Conjugate(_rests[i]) * _targets[i].LocalRotation;
        float along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), _axes[i]);
        return 2f * MathF.Atan2(along, q.W);
    }

    // Hinge angles are unwrapped on the owner, step by step, so a wheel spinning faster than half a turn a pose frame still reads right.
    private void TrackHinges()
    {
        for (int i = FirstHinge; i < _targets.Length; i++)
        {
            float twist = Twist(i);
            float turn = twist - _lastTwist[i];
            turn -= MathF.Round(turn / (2 * MathF.PI)) * 2 * MathF.PI;
            _angles[i] += turn;
            _lastTwist[i] = twist;
        }
    }

    private void Recycle(int index)
    {
        _spare.Push(_samples[index]);
        _samples.RemoveAt(index);
    }

    private sealed class Sample(int count)
    {
        public double Time;
        public readonly Vector3[] Positions = new Vector3[count];
        public readonly Quaternion[] Rotations = new Quaternion[count];
        public readonly double[] Angles = new double[count];
    }
}
