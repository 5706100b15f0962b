using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>A piece button of the workshop menu: publishes the paint of the piece left, shows this piece everywhere and opens its paint.</summary>
public sealed class PieceHolder : Component
{
    public ModPiece? piece;
    public Category? thisCategory;
    public int index;

    /// <summary>Bound to the button.</summary>
    public void SetPiece()
    {
        if (thisCategory == null || index < 0 || index >= thisCategory.pieces.Count)
            return;
        var shared = WorkshopState.Of(World);
        if (shared.lastPiece is { IsDestroyed: false } left)
            left.ColorsUpdate();
        thisCategory.active.Value = index;
        var chosen = thisCategory.pieces[index];
        var slots = new List<string>();
        if (chosen.PrimaryColor.enabled)
            slots.Add(chosen.PrimaryColor.name);
        if (chosen.SecondaryColor.enabled)
            slots.Add(chosen.SecondaryColor.name);
        var dropdown = OficinaDropdownController.GetInstance(World);
        dropdown?.SetOptions(slots, chosen);
        var selector = OficinaMenu.GetInstance(World)?.ColorSelector;
        // Shown first: the picker opens on its starting colour, and must then show the slot's own.
        selector?.SetActive(slots.Count > 0);
        if (slots.Count > 0 && selector?.GetComponent<ColorPicker>() is { } picker)
        {
            var slot = dropdown?.GetValue() == MaterialWithName.PrimaryName ? chosen.PrimaryColor : chosen.SecondaryColor;
            if (slot.material != null)
                picker.CurrentColor = slot.material.Color;
        }
        shared.lastPiece = chosen;
    }
}
