using System.Numerics;

namespace Empinada.Engine.Animation;

/// <summary>A bone's local position over a clip's time.</summary>
public interface IPositionTrack
{
    /// <summary>The local position at <paramref name="time"/> seconds into the clip.</summary>
    Vector3 Sample(float time);
}
