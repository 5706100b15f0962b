using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Opens a web address in the player's browser from a control; only http and https addresses are opened.</summary>
public sealed class OpenLink : Component
{
    public string linkToOpen = "";

    /// <summary>Opens <see cref="linkToOpen"/>; anything but an http or https address is refused and logged by the app.</summary>
    public void OpenTheLink() => World.App.OpenUrl(linkToOpen);
}
