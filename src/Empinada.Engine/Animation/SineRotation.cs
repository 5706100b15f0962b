using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>A rotation swaying about a fixed axis: <c>Base · turn(Amplitude · sin(2π (t / Period + Phase)))</c>, for breathing and idle variations.</summary>
public sealed class SineRotation : IRotationTrack
{
    /// <summary>The rotation the sway is centred on.</summary>
    public Quaternion Base { get; init; } = Quaternion.Identity;

    /// <summary>The sway axis in the bone's own frame.</summary>
    public Vector3 Axis { get; init; } = Vector3.UnitX;

    /// <summary>The largest turn either way, in degrees.</summary>
    public float Amplitude { get; init; }

    /// <summary>Seconds per full cycle; 0 or less holds <see cref="Base"/>.</summary>
    public float Period { get; init; } = 1f;

    /// <summary>Where in the cycle the track starts, in cycles (0.25 starts at the peak).</summary>
    public float Phase { get; init; }

    /// <inheritdoc />
    public Quaternion Sample(float time)
    {
        if (Period <= 0f)
            return Base;
        float angle = Amplitude * MathF.Sin(2f * MathF.PI * (time / Period + Phase));
        return Base * Quat.AngleAxis(angle, Axis);
    }
}
