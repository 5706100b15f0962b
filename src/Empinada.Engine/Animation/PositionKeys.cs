using System.Numerics;

namespace Empinada.Engine.Animation;

/// <summary>One key of a <see cref="PositionKeys"/> track.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>Keyed local positions, linear between keys and held before the first and after the last key.</summary>
public sealed class PositionKeys : IPositionTrack
{
    private readonly PositionKey[] _keys;

    /// <summary>A track through <paramref name="keys"/>, in any order; at least one key.</summary>
    public PositionKeys(params PositionKey[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A position track needs at least one key.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>The keys, ordered by time.</summary>
    public IReadOnlyList<PositionKey> Keys => _keys;

    /// <inheritdoc />
    public Vector3 Sample(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time)
            hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        return dt <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / dt);
    }
}
