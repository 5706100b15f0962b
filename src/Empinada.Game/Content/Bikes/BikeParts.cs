using Empinada.Engine.Core;

namespace Empinada.Game.Content.Bikes;

/// <summary>The named pieces of one built bike that the physics, controller and suspension are wired to.</summary>
internal sealed class BikeParts
{
    public required SceneObject Handles { get; init; }
    public required SceneObject FrontVisualWheel { get; init; }
    public required SceneObject FrontSpin { get; init; }
    public required SceneObject RearVisualWheel { get; init; }
    public required SceneObject Fork { get; init; }
    public required SceneObject SwingArm { get; init; }
    public required SceneObject FrontWheel { get; init; }
    public required SceneObject RearWheel { get; init; }
    public required SceneObject Spring { get; init; }
    public required SceneObject Throttle { get; init; }
}
