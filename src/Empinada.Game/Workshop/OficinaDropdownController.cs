using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's slot dropdown: lists the chosen piece's paint slots and tells the colour picker which one to show.</summary>
public sealed class OficinaDropdownController : Component
{
    public Dropdown? dropdown;

    /// <summary>The piece whose slots are listed.</summary>
    public ModPiece? piece;

    // The slots' own names, in the dropdown's order; the dropdown shows them in the player's words.
    private readonly List<string> _names = [];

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
        _names.Clear();
        _names.AddRange(options);
        dropdown?.AddOptions(options.Select(MaterialWithName.Caption));
    }

    /// <summary>The name of the selected slot ("Primary" or "Secondary"), or "" with none listed.</summary>
    public string GetValue() => dropdown is { } d && d.Value < _names.Count ? _names[d.Value] : "";

    /// <summary>Bound to the dropdown's change: the picker shows the selected slot's colour.</summary>
    public void SelectMaterial(int index)
    {
        if (piece != null)
            OficinaColorPickerController.GetInstance(World)?.UpdateController(index, piece);
    }
}
