namespace Empinada.Engine.Animation;

/// <summary>How a rotation track moves between two keys.</summary>
public enum RotationInterpolation
{
    /// <summary>Spherical interpolation: constant angular speed.</summary>
    Slerp,
    /// <summary>Normalised linear interpolation: cheaper, nearly the same for close keys.</summary>
    Nlerp,
}
