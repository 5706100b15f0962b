using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.UI.Utilities;

/// <summary>Turns its object about the vertical axis; the angle grows by 2π × <see cref="rotationsPerSecond"/> degrees a second,
/// so a value of 1 turns it slowly, about 6.3° a second.</summary>
public sealed class RotateInYAxis : Component
{
    public float rotationsPerSecond = 1f;
    public float angle;

    protected override void FrameStep()
    {
        var e = Quat.ToEuler(Transform.Rotation);
        Transform.Rotation = Quat.Euler(e.X, angle, e.Z);
        angle += Time.DeltaTime * rotationsPerSecond * 2f * MathF.PI;
    }
}
