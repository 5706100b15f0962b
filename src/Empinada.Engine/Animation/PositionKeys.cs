using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>One key of a <see cref="PositionKeys"/> track.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value) : ITimedKey;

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
        var (lo, hi, t) = KeySegment.Locate<PositionKey>(_keys, time);
        return lo == hi ? _keys[lo].Value : Vector3.Lerp(_keys[lo].Value, _keys[hi].Value, t);
    }
}
