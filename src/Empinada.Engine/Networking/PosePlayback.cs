using System.Numerics;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>A copy's side of a pose sync: the received poses kept in time order and played back a little behind the owner's clock,
/// bent round curves, carried on for a moment past the newest and blended back when newer ones arrive.</summary>
internal sealed class PosePlayback
{
    private const int MaxSamples = 32;
    private const double ResyncDistance = 0.5;
    /// <summary>How long the followed owner clock takes to take in a change of delay, in seconds of the owner's time.</summary>
    private const double ClockSettleSeconds = 0.6;
    private const double MaxRateChange = 0.2;

    /// <summary>The steepest change of speed the playback bends its path for, in m/s²; past it (a teleport, a crash) it goes straight.</summary>
    private const float MaxBendAcceleration = 40f;

    /// <summary>The longest gap between poses the playback bends its path over, in seconds: across a lost pose the bend is a guess
    /// that grows with the square of the gap, so it goes straight there.</summary>
    private const double MaxBendGap = 0.15;

    private readonly PoseSync _sync;
    private readonly PoseParts _parts;
    private readonly List<Sample> _samples = [];
    private Sample? _passed;
    private readonly Stack<Sample> _spare = [];
    private double _playTime;
    private double _localClock;
    private double _clockOffset;
    private bool _clockSet;
    private readonly Vector3[] _shownPositions;
    private readonly Quaternion[] _shownRotations;
    private readonly Vector3[] _offsetPositions;
    private readonly Quaternion[] _offsetRotations;
    private double _extrapolatedFrom = double.NaN;
    private readonly Vector3[] _basePositions;
    private readonly Vector3[] _baseVelocities;
    private readonly Quaternion[] _baseRotations;
    private readonly double[] _baseAngles;
    private readonly double[] _baseRates;
    private readonly Vector3[] _baseTurns;

    /// <summary>A playback for <paramref name="sync"/>, whose timing settings it reads as they stand.</summary>
    public PosePlayback(PoseSync sync, PoseParts parts)
    {
        _sync = sync;
        _parts = parts;
        int count = parts.Count;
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

    /// <summary>The owner's time, in seconds on its network clock, being shown.</summary>
    public double PlaybackTime => _playTime;

    /// <summary>Adds a received state's poses to the playback.</summary>
    public void Receive(PoseState state)
    {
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
        var sample = _spare.Count > 0 ? _spare.Pop() : new Sample(_parts.Count);
        sample.Time = time;
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_parts.IsHinge(i))
            {
                sample.Angles[i] = PoseParts.ToAngle(state.Slots[state.Shape.Offsets[i]]);
                continue;
            }
            var q = PoseParts.ReadPose(state, i);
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
            _playTime = time - _sync.InterpolationDelay;
            _clockSet = true;
        }
        else
        {
            _clockOffset += (offset - _clockOffset) * Math.Clamp(since / ClockSettleSeconds, 0.01, 0.5);
        }
    }

    /// <summary>Moves the playback on by <paramref name="dt"/> seconds and shows the pose at that time.</summary>
    public void Play(float dt)
    {
        _localClock += dt;
        if (_samples.Count == 0)
            return;
        double lag = _localClock + _clockOffset - _sync.InterpolationDelay - _playTime;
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
        int count = _parts.Count;
        var first = _samples[0];
        var last = _samples[^1];
        double extrapolatedFrom = double.NaN;
        if (_playTime <= first.Time || _samples.Count == 1)
        {
            var s = _playTime <= first.Time ? first : last;
            for (int i = 0; i < count; i++)
                (_shownPositions[i], _shownRotations[i]) = (s.Positions[i], _parts.IsHinge(i) ? _parts.HingeRotation(i, s.Angles[i]) : s.Rotations[i]);
        }
        else if (_playTime < last.Time)
        {
            var a = _samples[0];
            var b = _samples[1];
            double k = (_playTime - a.Time) / (b.Time - a.Time);
            var before = _passed is { } p && p.Time < a.Time ? p : null;
            for (int i = 0; i < count; i++)
            {
                _shownPositions[i] = Between(before, a, b, i, _playTime);
                _shownRotations[i] = _parts.IsHinge(i) ? _parts.HingeRotation(i, a.Angles[i] + (b.Angles[i] - a.Angles[i]) * k) : Quaternion.Slerp(a.Rotations[i], b.Rotations[i], (float)k);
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
        float keep = _sync.BlendBackTime > 0 ? MathF.Exp(-dt / _sync.BlendBackTime) : 0f;
        for (int i = 0; i < count; i++)
        {
            var offsetRotation = _offsetRotations[i];
            _parts.Apply(i, _shownPositions[i] + _offsetPositions[i], offsetRotation == Quaternion.Identity ? _shownRotations[i] : Quaternion.Normalize(offsetRotation * _shownRotations[i]));
            _offsetPositions[i] *= keep;
            _offsetRotations[i] = keep <= 0f ? Quaternion.Identity : Quaternion.Slerp(Quaternion.Identity, offsetRotation, keep);
        }
    }

    /// <summary>Transform <paramref name="i"/>'s position at <paramref name="time"/> between samples <paramref name="a"/> and
    /// <paramref name="b"/>: on the parabola through the sample before them as well, so a copy follows a braking or turning owner round
    /// the bend instead of cutting it; straight from a to b without that sample or when the bend asks for more than a bike can do.</summary>
    private static Vector3 Between(Sample? before, Sample a, Sample b, int i, double time) =>
        Bend(before?.Positions[i], before?.Time ?? 0, a.Positions[i], a.Time, b.Positions[i], b.Time, time);

    /// <summary>The path a copy shows between <paramref name="pa"/> at <paramref name="ta"/> and <paramref name="pb"/> at <paramref name="tb"/>,
    /// bent by the pose before them when there is one (see <see cref="Between"/>); the owner runs it too, to know when the copy would stray.</summary>
    internal static Vector3 Bend(Vector3? before, double beforeTime, Vector3 pa, double ta, Vector3 pb, double tb, double time)
    {
        float span = (float)(tb - ta);
        float k = (float)((time - ta) / span);
        var straight = Vector3.Lerp(pa, pb, k);
        if (before is not { } p || ta - beforeTime > MaxBendGap || span > MaxBendGap || ta <= beforeTime)
            return straight;
        float first = (float)(ta - beforeTime);
        var change = ((pb - pa) / span - (pa - p) / first) / (span + first);
        if (change.Length() * 2f > MaxBendAcceleration)
            return straight;
        float t = (float)(time - ta);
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
        for (int i = 0; i < _parts.Count; i++)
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
        float lead = (float)Math.Clamp(ahead, 0, _sync.MaxExtrapolation);
        float settle = ahead <= _sync.MaxExtrapolation ? 0f : _sync.SettleTime > 0 ? Math.Clamp((float)((ahead - _sync.MaxExtrapolation) / _sync.SettleTime), 0f, 1f) : 1f;
        // Turning about the vertical at the rate the last poses turned bends the path as the owner's was bending; rolling and pitching
        // (a bike leaning, bouncing or tumbling) say nothing of where it is going.
        var velocity = _baseVelocities[i];
        var yaw = new Vector3(0f, _baseTurns[i].Y, 0f);
        var guess = _basePositions[i] + velocity * lead + Vector3.Cross(yaw, velocity) * (0.5f * lead * lead);
        var position = Vector3.Lerp(guess, _basePositions[i], settle);
        float turn = lead * (1 - settle);
        var rotation = _parts.IsHinge(i) ? _parts.HingeRotation(i, _baseAngles[i] + _baseRates[i] * turn) : Turned(_baseRotations[i], _baseTurns[i] * turn);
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
