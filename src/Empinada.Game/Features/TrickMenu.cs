using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.Features;

/// <summary>The drive HUD's trick menu: "Nenhuma" and the local bike's tricks in a dropdown, stepped with keys, kept in step with the bike's choice.</summary>
/// <remarks>Option 0 is "Nenhuma" (−1); option i is trick i − 1. The choice is written through <see cref="Features.ChangeTrick"/>.</remarks>
public sealed class TrickMenu : Component, ITemplateChecked
{
    /// <summary>The caption of the menu's first option, no trick.</summary>
    public const string NoneCaption = "Nenhuma";

    public Dropdown? Dropdown;
    public ChangeTrick? ChangeTrick;

    private TricksController? _bike;

    protected override void OnCreate()
    {
        if (Dropdown != null)
            Dropdown.ValueChanged += v => ChangeTrick?.SelectTrick(v - 1);
        Refresh(null);
    }

    protected override void FrameStep()
    {
        var bike = ChangeTrick?.Local;
        if (bike != _bike)
            Refresh(bike);
        if (bike == null || Dropdown == null)
            return;
        int shown = bike.IsValid(bike.Active.Value) ? bike.Active.Value + 1 : 0;
        if (Dropdown.Value != shown)
            Dropdown.SetValueWithoutNotify(shown);
        var keys = KeyBindings.For(World);
        if (UISystem.For(World).KeyboardCaptured)
            return;
        int n = bike.tricks.Length + 1;
        if (keys.Down(World, BindingAction.NextTrick))
            Dropdown.Value = (shown + 1) % n;
        else if (keys.Down(World, BindingAction.PreviousTrick))
            Dropdown.Value = (shown + n - 1) % n;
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
        if (Dropdown == null)
            return;
        Dropdown.Hide();
        Dropdown.ClearOptions();
        Dropdown.AddOptions(Options(bike));
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Dropdown, nameof(Dropdown)), (ChangeTrick, nameof(ChangeTrick)));
}
