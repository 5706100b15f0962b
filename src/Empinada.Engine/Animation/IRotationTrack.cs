using System.Numerics;

namespace Empinada.Engine.Animation;

/// <summary>A bone's local rotation over a clip's time.</summary>
public interface IRotationTrack
{
    /// <summary>The local rotation at <paramref name="time"/> seconds into the clip.</summary>
    Quaternion Sample(float time);
}
