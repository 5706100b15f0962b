using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>Hides the passenger of the local rider's bike on request, and keeps it hidden at every frame step while active.</summary>
public sealed class DesativadorCarona : Component
{
    /// <summary>The bike's scene object, looked up until found.</summary>
    public SceneObject? player;

    /// <summary>Its bike controller.</summary>
    public MotoController? motoController;

    /// <summary>Hides the passenger.</summary>
    public void DesativarCarona()
    {
        if (player is { IsDestroyed: true })
            (player, motoController) = (null, null);
        if (player == null && MotoController.GetOwner(World) is { } own)
            (player, motoController) = (own.SceneObject, own);
        motoController?.DesativarCarona();
    }

    protected override void FrameStep() => DesativarCarona();
}
