using Empinada.Engine.Core;

namespace Empinada.Game.Economy;

/// <summary>Keeps its object at <see cref="parent"/>'s position without taking its rotation.</summary>
public sealed class GetOnlyPosition : Component
{
    public SceneObject? parent;

    protected override void FrameStep()
    {
        if (parent is { IsDestroyed: false } p)
            Transform.Position = p.Transform.Position;
    }
}
