using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's colour picker: paints the slot the dropdown selects, on this peer only until the workshop publishes it.</summary>
public sealed class OficinaColorPickerController : Component
{
    /// <summary>The scene's colour-picker controller (the first created), or null.</summary>
    public static OficinaColorPickerController? GetInstance(World world) =>
        WorkshopState.Of(world).ColorPicker is { IsDestroyed: false } c ? c : null;

    protected override void OnCreate()
    {
        if (GetComponent<ColorPicker>() is { } picker)
            picker.ColorChanged += ChangeColorFalse;
        var shared = WorkshopState.Of(World);
        if (shared.ColorPicker is not { IsDestroyed: false })
            shared.ColorPicker = this;
    }

    protected override void OnDestroyed()
    {
        GetComponent<ColorPicker>()?.ColorChanged -= ChangeColorFalse;
        var shared = WorkshopState.Of(World);
        if (shared.ColorPicker == this)
            shared.ColorPicker = null;
    }

    /// <summary>Bound to the picker's change: paints the selected slot locally and reopens the picker with that colour.</summary>
    public void ChangeColorFalse(Color color)
    {
        var dropdown = OficinaDropdownController.GetInstance(World);
        if (dropdown?.piece is not { } piece)
            return;
        var slot = dropdown.GetValue() == MaterialWithName.PrimaryName ? piece.PrimaryColor : piece.SecondaryColor;
        slot.material?.Color = color;
        GetComponent<ColorPicker>()?.StartingColor = color;
    }

    /// <summary>Shows the current colour of slot <paramref name="index"/> (1 secondary, any other primary) of <paramref name="piece"/>.</summary>
    public void UpdateController(int index, ModPiece piece)
    {
        var picker = World.FindComponent<ColorPicker>();
        var slot = index == 1 ? piece.SecondaryColor : piece.PrimaryColor;
        if (picker != null && slot.material != null)
            picker.CurrentColor = slot.material.Color;
    }
}
