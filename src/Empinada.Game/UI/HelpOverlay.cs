using Empinada.Engine.Core;
using Empinada.Game.Controls;

namespace Empinada.Game.UI;

/// <summary>Shows and hides the list of keys with F1 or its on-screen button.</summary>
public sealed class HelpOverlay : Component, ITemplateChecked
{
    public SceneObject? Panel;
    public BindingAction Action = BindingAction.Help;

    /// <summary>True while the list is shown.</summary>
    public bool IsShown => Panel is { ActiveSelf: true };

    /// <summary>Shows the list when hidden, hides it when shown.</summary>
    public void Toggle() => Panel?.SetActive(!Panel.ActiveSelf);

    /// <summary>Hides the list.</summary>
    public void Hide() => Panel?.SetActive(false);

    protected override void FrameStep()
    {
        if (KeyBindings.For(World).Down(World, Action))
            Toggle();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)));
}
