using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>One key of a <see cref="RotationKeys"/> track.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;

/// <summary>Keyed local rotations, interpolated along the shorter arc and held before the first and after the last key.</summary>
public sealed class RotationKeys : IRotationTrack
{
    private readonly RotationKey[] _keys;

    /// <summary>A track through <paramref name="keys"/>, in any order; at least one key.</summary>
    public RotationKeys(params RotationKey[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A rotation track needs at least one key.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.Time).Select(k => k with { Value = Quaternion.Normalize(k.Value) })];
    }

    /// <summary>How the track moves between keys.</summary>
    public RotationInterpolation Interpolation { get; init; } = RotationInterpolation.Slerp;

    /// <summary>The keys, ordered by time.</summary>
    public IReadOnlyList<RotationKey> Keys => _keys;

    /// <summary>A track through rotations given as Euler angles in degrees: (time, angles) pairs.</summary>
    public static RotationKeys FromEuler(params (float Time, Vector3 Euler)[] keys) =>
        new([.. keys.Select(k => new RotationKey(k.Time, Quat.Euler(k.Euler)))]);

    /// <inheritdoc />
    public Quaternion Sample(float time)
    {
        var (lo, hi, t) = KeySegment.Locate<RotationKey>(_keys, time);
        if (lo == hi)
            return _keys[lo].Value;
        var (a, b) = (_keys[lo].Value, _keys[hi].Value);
        return Interpolation == RotationInterpolation.Nlerp ? Quat.Nlerp(a, b, t) : Quat.Slerp(a, b, t);
    }
}
