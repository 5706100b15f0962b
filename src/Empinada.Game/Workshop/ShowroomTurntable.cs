using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Workshop;

/// <summary>Turns the showroom's stage slowly about the vertical, so the bike on it is seen from every side.</summary>
public sealed class ShowroomTurntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 18f;

    protected override void FrameStep() =>
        Transform.LocalRotation = Quat.Euler(0f, Angles.Wrap360(Quat.ToEuler(Transform.LocalRotation).Y + Speed * Time.DeltaTime), 0f);
}
