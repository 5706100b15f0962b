using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Workshop;

/// <summary>The menu's showroom: browses the bikes one at a time, chooses one for play, and unlocks a locked one through its link.</summary>
public sealed class SelectMoto : Component
{
    /// <summary>The bike shown last in the menu (integer).</summary>
    public const string SelectedKey = "Selected";

    /// <summary>Followed by the bike index: 1 once that bike was unlocked (integer).</summary>
    public const string UnlockedKeyPrefix = "bikeUnlocked";

    /// <summary>The bikes in bike-index order.</summary>
    public List<Bike> bikes = [];

    /// <summary>The bike shown.</summary>
    public int SelectedIndexBike;

    /// <summary>The unlock panels.</summary>
    public List<SceneObject> SubscribePanels = [];

    /// <summary>The button that chooses the shown bike.</summary>
    public SceneObject? SelectBtn;

    /// <summary>The settings key that records whether bike <paramref name="index"/> was unlocked.</summary>
    public static string UnlockedKey(int index) => UnlockedKeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True while the bike at <paramref name="index"/> needs unlocking and was not unlocked.</summary>
    public bool IsLocked(int index) => bikes[index] is { needToUnlock: true, isUnlocked: false };

    protected override void OnCreate()
    {
        for (int i = 0; i < bikes.Count; i++)
            bikes[i].isUnlocked = Settings.GetInt(UnlockedKey(i), 0) == 1;
        SelectedIndexBike = Settings.GetInt(SelectedKey, 0);
        if (bikes.Count > 0 && (SelectedIndexBike < 0 || SelectedIndexBike >= bikes.Count))
        {
            Log.Warning($"{this}: the stored bike {SelectedIndexBike} under \"{SelectedKey}\" is not one of the {bikes.Count} bikes; showing bike 0.");
            SelectedIndexBike = 0;
        }
        MoveIndex(0);
        Time.TargetFrameRate = 60;
    }

    /// <summary>Shows the previous (−1) or next (+1) bike; past either end the same bike stays, refreshed.</summary>
    public void MoveIndex(int step)
    {
        if (bikes.Count == 0)
            return;
        int previous = SelectedIndexBike;
        int next = previous + step;
        if (next < 0 || next >= bikes.Count)
            next = previous;
        Log.Info($"Moto anterior: {previous}");
        bikes[previous].bikeObj?.SetActive(false);
        bikes[next].bikeObj?.SetActive(true);
        SelectedIndexBike = next;
        foreach (var panel in SubscribePanels)
            panel.SetActive(false);
        bool locked = IsLocked(next);
        Log.Info($"Bloqueada: {locked}");
        int panelIndex = bikes[next].PanelSelected;
        if (panelIndex >= 0 && panelIndex < SubscribePanels.Count)
            SubscribePanels[panelIndex].SetActive(locked);
        else if (locked)
            Log.Warning($"{this}: bike {next} is locked but names unlock panel {panelIndex}, which the showroom does not have.");
        SelectBtn?.GetComponent<Button>()?.Interactable = !locked;
        Settings.SetInt(SelectedKey, SelectedIndexBike);
    }

    /// <summary>Unlocks the shown bike for good, then opens <paramref name="link"/>; nothing waits on the link.</summary>
    public void UnlockMoto(string link)
    {
        if (bikes.Count == 0)
            return;
        Log.Info("Unlocked!");
        bikes[SelectedIndexBike].isUnlocked = true;
        Settings.SetInt(UnlockedKey(SelectedIndexBike), 1);
        MoveIndex(0);
        World.App.OpenUrl(link);
    }

    /// <summary>Chooses the shown bike for play.</summary>
    public void MotoSelect()
    {
        if (bikes.Count > 0 && IsLocked(SelectedIndexBike))
            return;
        Settings.SetInt(SettingsKeys.IdBike, SelectedIndexBike);
    }

    /// <summary>Starts a game on a local host with the bike chosen last.</summary>
    public void PlayGame()
    {
        Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        World.Scenes.Load(SceneIndex.Map);
    }
}
