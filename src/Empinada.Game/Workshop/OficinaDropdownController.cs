using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's slot dropdown: lists the chosen piece's paint slots and tells the colour picker which one to show.</summary>
public sealed class OficinaDropdownController : Component
{
    public Dropdown? dropdown;

    /// <summary>The piece whose slots are listed.</summary>
    public ModPiece? piece;

    /// <summary>The scene's slot dropdown (the first created), or null.</summary>
    public static OficinaDropdownController? GetInstance(World world) =>
        WorkshopState.Of(world).Dropdown is { IsDestroyed: false } d ? d : null;

    protected override void OnCreate()
    {
        dropdown = GetComponent<Dropdown>();
        if (dropdown != null)
            dropdown.ValueChanged += SelectMaterial;
        var shared = WorkshopState.Of(World);
        if (shared.Dropdown is not { IsDestroyed: false })
            shared.Dropdown = this;
    }

    protected override void OnDestroyed()
    {
        dropdown?.ValueChanged -= SelectMaterial;
        var shared = WorkshopState.Of(World);
        if (shared.Dropdown == this)
            shared.Dropdown = null;
    }

    /// <summary>Lists <paramref name="options"/> (the piece's slot names, primary first) with the first selected.</summary>
    public void SetOptions(IReadOnlyList<string> options, ModPiece modPiece)
    {
        dropdown?.ClearOptions();
        piece = modPiece;
        dropdown?.AddOptions([.. options]);
    }

    /// <summary>The caption of the selected option.</summary>
    public string GetValue() => dropdown?.SelectedText ?? "";

    /// <summary>Bound to the dropdown's change: the picker shows the selected slot's colour.</summary>
    public void SelectMaterial(int index)
    {
        if (piece != null)
            OficinaColorPickerController.GetInstance(World)?.UpdateController(index, piece);
    }
}
