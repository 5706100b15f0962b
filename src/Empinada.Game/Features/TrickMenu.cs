using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Features;

/// <summary>The drive HUD's trick menu: "Nenhuma" and the local bike's tricks in a dropdown, stepped with keys, kept in step with the bike's choice.</summary>
/// <remarks>Option 0 is "Nenhuma" (−1); option i is trick i − 1. The choice is written through <see cref="ChangeTrick"/>.</remarks>
public sealed class TrickMenu : Component, ITemplateChecked
{
    /// <summary>The caption of the menu's first option, no trick.</summary>
    public const string NoneCaption = "Nenhuma";

    public Dropdown? dropdown;
    public ChangeTrick? changeTrick;
    public Key nextKey = Key.T;
    public Key previousKey = Key.Y;

    private TricksController? _bike;

    protected override void OnCreate()
    {
        if (dropdown != null)
            dropdown.ValueChanged += v => changeTrick?.SelectTrick(v - 1);
        Refresh(null);
    }

    protected override void FrameStep()
    {
        var bike = changeTrick?.Local;
        if (bike != _bike)
            Refresh(bike);
        if (bike == null || dropdown == null)
            return;
        int shown = bike.IsValid(bike.Active.Value) ? bike.Active.Value + 1 : 0;
        if (dropdown.Value != shown)
            dropdown.SetValueWithoutNotify(shown);
        if (UISystem.For(World).KeyboardCaptured)
            return;
        int n = bike.tricks.Length + 1;
        if (Input.GetKeyDown(nextKey))
            dropdown.Value = (shown + 1) % n;
        else if (Input.GetKeyDown(previousKey))
            dropdown.Value = (shown + n - 1) % n;
    }

    /// <summary>The menu's options for <paramref name="bike"/>: "Nenhuma", then each trick's name.</summary>
    public static List<string> Options(TricksController? bike)
    {
        var options = new List<string> { NoneCaption };
        if (bike != null)
            options.AddRange(bike.tricks.Select(t => t.SceneObject.Name));
        return options;
    }

    private void Refresh(TricksController? bike)
    {
        _bike = bike;
        if (dropdown == null)
            return;
        dropdown.Hide();
        dropdown.ClearOptions();
        dropdown.AddOptions(Options(bike));
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((dropdown, nameof(dropdown)), (changeTrick, nameof(changeTrick)));
}
