using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Opens the scene named <see cref="NomeDaCena"/> from a control.</summary>
public sealed class TrocarCena : Component
{
    public string NomeDaCena = "";

    /// <summary>Loads the named scene; an unknown name is logged and nothing changes.</summary>
    public void SwitchScene()
    {
        try
        {
            World.Scenes.Load(NomeDaCena);
        }
        catch (ArgumentException)
        {
            Log.Error($"Não existe a cena \"{NomeDaCena}\".");
        }
    }
}
