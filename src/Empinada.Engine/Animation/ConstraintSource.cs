using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>A source object of a multi-source constraint and its relative weight (0 ignores it).</summary>
public sealed class ConstraintSource(Transform? transform, float weight = 1f)
{
    /// <summary>The source object; null is skipped.</summary>
    public Transform? Transform { get; set; } = transform;

    /// <summary>The source's share, relative to the other sources' weights.</summary>
    public float Weight { get; set; } = weight;
}
