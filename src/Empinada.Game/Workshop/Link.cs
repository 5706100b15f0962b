using Empinada.Engine.Core;

namespace Empinada.Game.Workshop;

/// <summary>An unlock button: unlocks the showroom's bike and opens its address.</summary>
public sealed class Link : Component
{
    /// <summary>The settings key of the address the unlock buttons open (text).</summary>
    public const string LinkKey = "unlockLink";

    /// <summary>The address opened when no other is set.</summary>
    public const string DefaultLink = "https://empinada.app/motos";

    /// <summary>The address the button opens.</summary>
    public string LinkToOpen = "";

    /// <summary>Bound to the button.</summary>
    public void UnlockMoto() => World.FindComponent<SelectMoto>()?.UnlockMoto(LinkToOpen);
}
