using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Presses an on-screen button when its key goes down, unless a text field has the keyboard.</summary>
public sealed class KeyButton : Component, ITemplateChecked
{
    public Button? button;
    public Key key = Key.None;

    protected override void FrameStep()
    {
        if (button != null && key != Key.None && Input.GetKeyDown(key) && !UISystem.For(World).KeyboardCaptured)
            button.Press();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((button, nameof(button)));
}
