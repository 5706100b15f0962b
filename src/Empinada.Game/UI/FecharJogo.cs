using Empinada.Engine.Core;

namespace Empinada.Game.UI;

/// <summary>Quits the game from a control: the menu's "Sair" and the pause panel's "Sair do jogo".</summary>
/// <remarks>Quitting takes the same way out as closing the window: the room is left and the settings are saved as the world
/// shuts down. The back key never quits outright here; on the map it opens the pause panel instead.</remarks>
public sealed class FecharJogo : Component
{
    /// <summary>Logs the quit and asks the app to close.</summary>
    public void SairDoJogo()
    {
        Log.Info("Saiu do jogo");
        World.App.Quit();
    }
}
