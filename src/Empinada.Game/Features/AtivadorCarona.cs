using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>Shows the passenger on the local rider's bike: once each time it runs after a reset, or on request.</summary>
public sealed class AtivadorCarona : Component
{
    /// <summary>The bike's scene object, looked up until found.</summary>
    public SceneObject? player;

    /// <summary>Its bike controller.</summary>
    public MotoController? motoController;

    /// <summary>The passenger has been shown since the last reset.</summary>
    public bool activated;

    /// <summary>Shows the passenger.</summary>
    public void AtivarCarona()
    {
        if (!Find())
            return;
        motoController!.AtivarCarona();
        activated = true;
    }

    /// <summary>Forgets that the passenger was shown, so the next run or fall does not bring it back.</summary>
    public void DesativarBool() => activated = false;

    /// <summary>After a fall: shows the passenger again only if it had been picked up.</summary>
    public void AtivarCaronaPósQueda()
    {
        if (activated)
            AtivarCarona();
    }

    protected override void FrameStep()
    {
        if (!activated)
            AtivarCarona();
    }

    // The local rider's bike, as the controls are meant for it; another player's bike is never given a passenger here.
    private bool Find()
    {
        if (player is { IsDestroyed: true })
            (player, motoController) = (null, null);
        if (player == null && MotoController.GetOwner(World) is { } own)
            (player, motoController) = (own.SceneObject, own);
        return motoController != null;
    }
}
