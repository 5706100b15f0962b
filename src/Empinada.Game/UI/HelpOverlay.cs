using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.UI;

/// <summary>Shows and hides the list of keys with F1 or its on-screen button.</summary>
public sealed class HelpOverlay : Component, ITemplateChecked
{
    public SceneObject? panel;
    public Key key = Key.F1;

    /// <summary>True while the list is shown.</summary>
    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>Shows the list when hidden, hides it when shown.</summary>
    public void Toggle() => panel?.SetActive(!panel.ActiveSelf);

    /// <summary>Hides the list.</summary>
    public void Hide() => panel?.SetActive(false);

    protected override void FrameStep()
    {
        if (Input.GetKeyDown(key) && !UISystem.For(World).KeyboardCaptured)
            Toggle();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((panel, nameof(panel)));
}
