using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Showcase;

/// <summary>Turns its object about the vertical axis.</summary>
internal sealed class ShowcaseSpin : Component
{
    public float DegreesPerSecond { get; set; } = 20f;

    protected override void FrameStep() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, world: true);
}
