using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Workshop;

/// <summary>Shows the model of the bike chosen for play, in a scene that needs it.</summary>
public sealed class CarregarMoto : Component
{
    /// <summary>One model per bike index.</summary>
    public List<SceneObject> bike = [];

    public int selectedBikeIndex;

    protected override void OnCreate()
    {
        selectedBikeIndex = Settings.GetInt(SettingsKeys.IdBike, 0);
        if (bike.Count > 0 && (selectedBikeIndex < 0 || selectedBikeIndex >= bike.Count))
        {
            Log.Warning($"{this}: the stored bike {selectedBikeIndex} under \"{SettingsKeys.IdBike}\" is not one of the {bike.Count} bikes; showing bike 0.");
            selectedBikeIndex = 0;
        }
        foreach (var model in bike)
            model.SetActive(false);
        if (selectedBikeIndex < bike.Count)
            bike[selectedBikeIndex].SetActive(true);
    }

    /// <summary>Back to the menu.</summary>
    public void MENU() => World.Scenes.Load(SceneIndex.Menu);
}
