using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Features;

/// <summary>Shows one outfit of a list, steps through them, and keeps the choice in the settings store, so it survives restarts on this device.</summary>
public sealed class ClothingSwitcher : Component, ITemplateChecked
{
    /// <summary>The outfits, in order.</summary>
    public List<SceneObject> clothingItems = [];

    /// <summary>The outfit shown.</summary>
    public int currentIndex;

    /// <summary>The settings key (integer) that keeps <see cref="currentIndex"/>.</summary>
    public string Key = SettingsKeys.CurrentClothingIndex;

    protected override void OnCreate()
    {
        currentIndex = Settings.GetInt(Key, 0);
        Show();
    }

    /// <summary>The next outfit, from the last back to the first.</summary>
    public void NextClothing()
    {
        currentIndex++;
        if (currentIndex >= clothingItems.Count)
            currentIndex = 0;
        UpdateClothing();
    }

    /// <summary>The previous outfit, from the first round to the last.</summary>
    public void PreviousClothing()
    {
        currentIndex--;
        if (currentIndex < 0)
            currentIndex = clothingItems.Count - 1;
        UpdateClothing();
    }

    /// <summary>Stores the outfit shown and saves the settings at once.</summary>
    public void SaveClothingIndex()
    {
        Settings.SetInt(Key, currentIndex);
        Settings.Save();
    }

    private void UpdateClothing()
    {
        Show();
        SaveClothingIndex();
    }

    // An index out of the list (outfits removed since it was stored) shows none until the player steps.
    private void Show()
    {
        foreach (var item in clothingItems)
            item.SetActive(false);
        if (currentIndex >= 0 && currentIndex < clothingItems.Count)
            clothingItems[currentIndex].SetActive(true);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((clothingItems, nameof(clothingItems)));
}
