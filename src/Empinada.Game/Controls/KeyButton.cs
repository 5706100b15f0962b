using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Presses an on-screen button when its key or gamepad button goes down, unless a text field has the keyboard.</summary>
public sealed class KeyButton : Component, ITemplateChecked
{
    public Button? button;
    public Key key = Key.None;

    /// <summary>A gamepad button that presses it too; <see cref="GamepadButton.None"/> for none.</summary>
    public GamepadButton gamepadButton = GamepadButton.None;

    protected override void FrameStep()
    {
        if (button == null || UISystem.For(World).KeyboardCaptured)
            return;
        if ((key != Key.None && Input.GetKeyDown(key)) || (gamepadButton != GamepadButton.None && Input.GetGamepadButtonDown(gamepadButton)))
            button.Press();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((button, nameof(button)));
}
