using Empinada.Engine.Core;

namespace Empinada.Game.Bike;

/// <summary>The parts of a bike the controller moves: handlebar, visual and physics wheels, optional crank, grip and second front wheel.</summary>
public sealed class MotoGeometry
{
    /// <summary>The steering assembly (handlebar and upper fork), turned about the controller's rotation axis.</summary>
    public SceneObject? handles;

    /// <summary>The front wheel model; its first child is the spinning part.</summary>
    public SceneObject? fVisualWheel;

    /// <summary>The rear wheel model; it takes the rear physics wheel's rotation.</summary>
    public SceneObject? rVisualWheel;

    /// <summary>The front physics wheel: rigid body, sphere collider and configurable joint.</summary>
    public SceneObject? fPhysicsWheel;

    /// <summary>The rear physics wheel, built like the front one.</summary>
    public SceneObject? rPhysicsWheel;

    /// <summary>Optional crank that spins while the rider throttles.</summary>
    public SceneObject? Pedals;

    /// <summary>Optional throttle grip, twisted while the rider throttles.</summary>
    public SceneObject? HandleHandRotationObj;

    /// <summary>Crank spin per unit of rear wheel spin.</summary>
    public float pedalSpeed = 0.14f;

    /// <summary>Optional second front wheel model.</summary>
    public SceneObject? secondaryFVisualWheel;

    /// <summary>Optional second front physics wheel; used only together with its model.</summary>
    public SceneObject? secondaryFPhysicsWheel;

    /// <summary>True when both second-front-wheel references are set.</summary>
    public bool HasSecondaryFrontWheel => secondaryFVisualWheel != null && secondaryFPhysicsWheel != null;
}
