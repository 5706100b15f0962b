using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>Sends the owner's poses (this object and the listed bodies) at the tick rate; copies play them back a little behind, smoothly.</summary>
/// <remarks>Poses are local to each transform's parent. Unchanged poses are not sent, apart from a few spaced repeats after a change so that loss cannot freeze a copy short of where the owner stopped.</remarks>
public sealed class PoseSync : NetworkedComponent
{
    private const int Redundancy = 3;
    private const int MaxSamples = 32;
    private const double ResyncDistance = 0.5;
    private const double ClockSmoothing = 0.05;
    private const double MaxRateChange = 0.2;

    private readonly List<Sample> _samples = [];
    private QuantizedPose[]? _lastSent;
    private int[] _quiet = [];
    private int _sinceKeyframe;
    private double _playTime;
    private double _localClock;
    private double _clockOffset;
    private bool _clockSet;
    private Vector3[] _stepPositions = [];
    private Quaternion[] _stepRotations = [];
    private bool[] _simulated = [];
    private double _stepTime = -1;
    private Vector3[] _shownPositions = [];
    private Quaternion[] _shownRotations = [];
    private Vector3[] _offsetPositions = [];
    private Quaternion[] _offsetRotations = [];
    private double _extrapolatedFrom = double.NaN;

    /// <summary>The transforms synchronised besides this object's own (wheels, for example), in the same order on every peer.</summary>
    public List<Transform> Bodies { get; } = [];

    /// <summary>How far behind the newest pose copies play, in seconds (about three ticks).</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>How long a copy keeps moving on its last velocity when poses stop arriving, in seconds; then it eases back onto the newest pose and holds it.</summary>
    public float MaxExtrapolation { get; set; } = 0.2f;

    /// <summary>How long the ease back onto the newest pose takes, in seconds.</summary>
    public float SettleTime { get; set; } = 0.15f;

    /// <summary>How quickly a copy that ran past its newest pose blends back onto the owner's path once newer poses arrive, in seconds (the time to close about two thirds of the gap).</summary>
    public float BlendBackTime { get; set; } = 0.08f;

    /// <summary>The owner's time, in seconds on its network clock, that this copy is showing.</summary>
    public double PlaybackTime => _playTime;

    internal int TransformCount => Bodies.Count + 1;

    private Transform TargetAt(int i) => i == 0 ? Transform : Bodies[i - 1];

    /// <summary>Keeps the poses the physics step left, with that step's time on the network clock; bodies are sent as the step left them,
    /// since drawing may show them between steps and frame code does not move them.</summary>
    internal void CapturePhysicsStep(double networkTime)
    {
        int count = TransformCount;
        if (_stepPositions.Length != count)
        {
            _stepPositions = new Vector3[count];
            _stepRotations = new Quaternion[count];
            _simulated = new bool[count];
        }
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var t = TargetAt(i);
            _simulated[i] = t.SceneObject.GetComponent<Physics.Rigidbody>() is { IsKinematic: false, IsActiveAndEnabled: true };
            any |= _simulated[i];
            _stepPositions[i] = t.LocalPosition;
            _stepRotations[i] = t.LocalRotation;
        }
        _stepTime = any ? networkTime : -1;
    }

    /// <summary>The owner's poses that changed since they were last sent, or null when there is nothing to send.</summary>
    /// <remarks>A pose moved by physics carries the time of the physics step it comes from; one moved by frame code, the frame's.</remarks>
    internal PoseMessage? BuildMessage(ulong objectId, double time, int tickRate)
    {
        bool fromStep = _stepTime >= 0 && _stepPositions.Length == TransformCount;
        if (fromStep)
            time = _stepTime;
        int count = TransformCount;
        if (_lastSent == null || _lastSent.Length != count)
        {
            _lastSent = null;
            _quiet = new int[count];
        }
        uint mask = 0;
        var current = new QuantizedPose[count];
        for (int i = 0; i < count; i++)
        {
            var t = TargetAt(i);
            current[i] = fromStep && _simulated[i] ? QuantizedPose.From(_stepPositions[i], _stepRotations[i]) : QuantizedPose.From(t.LocalPosition, t.LocalRotation);
            if (_lastSent == null || current[i] != _lastSent[i])
            {
                _quiet[i] = 0;
                mask |= 1u << i;
            }
            else if (_quiet[i] < int.MaxValue)
            {
                _quiet[i]++;
                if (IsRepeatTick(_quiet[i], tickRate))
                    mask |= 1u << i;
            }
        }
        if (mask == 0)
            return null;
        if (++_sinceKeyframe >= tickRate)
        {
            _sinceKeyframe = 0;
            mask = count == 32 ? uint.MaxValue : (1u << count) - 1;
        }
        var poses = new List<QuantizedPose>(count);
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1u << i)) != 0)
                poses.Add(current[i]);
        }
        _lastSent = current;
        return new PoseMessage(objectId, (ulong)Math.Max(0, Math.Round(time * 1000.0)), count, mask, poses);
    }

    /// <summary>A pose that stopped changing is sent again on the next few ticks, then after half a second, one and two seconds, so a copy settles where the owner came to rest even through loss.</summary>
    private static bool IsRepeatTick(int quietTicks, int tickRate) =>
        quietTicks <= Redundancy || quietTicks == tickRate / 2 || quietTicks == tickRate || quietTicks == tickRate * 2;

    /// <summary>The current local poses of this object and its bodies, as a joining peer receives them with the spawn.</summary>
    internal List<QuantizedPose> CurrentPoses()
    {
        var list = new List<QuantizedPose>(TransformCount);
        for (int i = 0; i < TransformCount; i++)
            list.Add(QuantizedPose.From(TargetAt(i).LocalPosition, TargetAt(i).LocalRotation));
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

    /// <summary>Adds a received pose; false when it does not match this object's transforms.</summary>
    internal bool Receive(PoseMessage message)
    {
        int count = TransformCount;
        if (message.TransformCount != count)
            return false;
        double time = message.TimeMs / 1000.0;
        if (_samples.Count > 0 && time <= _samples[^1].Time)
            return true;
        var previous = _samples.Count > 0 ? _samples[^1] : null;
        var sample = new Sample(time, new Vector3[count], new Quaternion[count]);
        int next = 0;
        for (int i = 0; i < count; i++)
        {
            if ((message.Mask & (1u << i)) != 0)
            {
                var p = message.Poses[next++];
                sample.Positions[i] = p.Position;
                sample.Rotations[i] = p.RotationValue;
            }
            else if (previous != null)
            {
                sample.Positions[i] = previous.Positions[i];
                sample.Rotations[i] = previous.Rotations[i];
            }
            else
            {
                sample.Positions[i] = TargetAt(i).LocalPosition;
                sample.Rotations[i] = TargetAt(i).LocalRotation;
            }
        }
        _samples.Add(sample);
        if (_samples.Count > MaxSamples)
            _samples.RemoveAt(0);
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
            _clockOffset += (offset - _clockOffset) * ClockSmoothing;
        }
        return true;
    }

    /// <summary>Moves a copy's playback on by <paramref name="dt"/> seconds and shows the pose at that time.</summary>
    internal void Play(float dt)
    {
        _localClock += dt;
        if (_samples.Count == 0)
            return;
        double lag = _localClock + _clockOffset - InterpolationDelay - _playTime;
        if (Math.Abs(lag) > ResyncDistance)
            _playTime += lag;
        else
            _playTime += dt * (1 + Math.Clamp(lag * 2, -MaxRateChange, MaxRateChange));
        while (_samples.Count > 2 && _samples[1].Time <= _playTime)
            _samples.RemoveAt(0);
        int count = TransformCount;
        if (_shownPositions.Length != count)
        {
            _shownPositions = new Vector3[count];
            _shownRotations = new Quaternion[count];
            _offsetPositions = new Vector3[count];
            _offsetRotations = new Quaternion[count];
            Array.Fill(_offsetRotations, Quaternion.Identity);
        }
        var first = _samples[0];
        var last = _samples[^1];
        double extrapolatedFrom = double.NaN;
        if (_playTime <= first.Time || _samples.Count == 1)
        {
            var s = _playTime <= first.Time ? first : last;
            for (int i = 0; i < count; i++)
                (_shownPositions[i], _shownRotations[i]) = (s.Positions[i], s.Rotations[i]);
        }
        else if (_playTime < last.Time)
        {
            var a = _samples[0];
            var b = _samples[1];
            float k = (float)((_playTime - a.Time) / (b.Time - a.Time));
            for (int i = 0; i < count; i++)
                (_shownPositions[i], _shownRotations[i]) = (Vector3.Lerp(a.Positions[i], b.Positions[i], k), Quaternion.Slerp(a.Rotations[i], b.Rotations[i], k));
        }
        else
        {
            Extrapolate(count);
            extrapolatedFrom = last.Time;
        }
        // Running past the newest pose is a guess; when newer poses show where the owner really went, the copy moves there over a few
        // frames instead of in one.
        if (!double.IsNaN(_extrapolatedFrom) && extrapolatedFrom != _extrapolatedFrom)
        {
            for (int i = 0; i < count; i++)
            {
                var t = TargetAt(i);
                _offsetPositions[i] = t.LocalPosition - _shownPositions[i];
                _offsetRotations[i] = Quaternion.Normalize(t.LocalRotation * Quaternion.Conjugate(_shownRotations[i]));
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

    // Past the newest pose: keep going on its velocity for a moment, then ease back onto it and hold. Poses stop both
    // when packets are lost and when the owner comes to rest, and only the newest pose is known to be true.
    private void Extrapolate(int count)
    {
        var prev = _samples[^2];
        var last = _samples[^1];
        double span = last.Time - prev.Time;
        double ahead = _playTime - last.Time;
        float lead = (float)Math.Min(ahead, MaxExtrapolation);
        float settle = ahead <= MaxExtrapolation ? 0f : SettleTime > 0 ? Math.Clamp((float)((ahead - MaxExtrapolation) / SettleTime), 0f, 1f) : 1f;
        for (int i = 0; i < count; i++)
        {
            var velocity = span > 0 && span < 0.5 ? (last.Positions[i] - prev.Positions[i]) / (float)span : Vector3.Zero;
            var extrapolated = last.Positions[i] + velocity * lead;
            _shownPositions[i] = Vector3.Lerp(extrapolated, last.Positions[i], settle);
            _shownRotations[i] = last.Rotations[i];
        }
    }

    private void Apply(int i, Vector3 position, Quaternion rotation)
    {
        var t = TargetAt(i);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
    }

    private sealed record Sample(double Time, Vector3[] Positions, Quaternion[] Rotations);
}
