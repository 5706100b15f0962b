using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Multiplayer;

/// <summary>On the map's loading screen: hides it as soon as this peer's own bike exists.</summary>
public sealed class LoadingScreenUntilSpawn : Component
{
    /// <inheritdoc />
    protected override void FrameStep()
    {
        if (MotoController.GetOwner(World) != null)
            SceneObject.SetActive(false);
    }
}
