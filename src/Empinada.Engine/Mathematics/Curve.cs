namespace Empinada.Engine.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f) : ITimedKey;

/// <summary>A keyframed curve: cubic Hermite between keys, clamped to the end values outside the key range.</summary>
public sealed class Curve
{
    private Keyframe[] _keys;

    /// <summary>A curve through the given keys, in any order.</summary>
    public Curve(params Keyframe[] keys)
    {
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>The keys, ordered by time.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Replaces the keys.</summary>
    public void SetKeys(IEnumerable<Keyframe> keys) => _keys = [.. keys.OrderBy(k => k.Time)];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A constant curve.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Evaluates the curve at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        var (lo, hi, s) = KeySegment.Locate<Keyframe>(keys, time);
        if (lo == hi)
            return keys[lo].Value;
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value; // a stepped key holds its value
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
