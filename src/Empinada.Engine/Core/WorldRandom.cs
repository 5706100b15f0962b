using System.Numerics;

namespace Empinada.Engine.Core;

/// <summary>Uniform random numbers for one world; seed it for repeatable runs.</summary>
public sealed class WorldRandom
{
    private const int FloatSteps = 1 << 24;
    private System.Random _rng;

    /// <summary>A generator with the given seed, or a time-based one.</summary>
    public WorldRandom(int? seed = null) => _rng = seed is { } s ? new System.Random(s) : new System.Random();

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _rng.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
