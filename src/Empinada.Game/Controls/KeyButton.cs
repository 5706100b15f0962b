using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Presses an on-screen button when its key or gamepad button goes down, unless a text field has the keyboard.</summary>
public sealed class KeyButton : Component, ITemplateChecked
{
    public Button? Button;
    public Key Key = Key.None;

    /// <summary>A gamepad button that presses it too; <see cref="GamepadButton.None"/> for none.</summary>
    public GamepadButton GamepadButton = GamepadButton.None;

    protected override void FrameStep()
    {
        if (Button == null || UISystem.For(World).KeyboardCaptured)
            return;
        if ((Key != Key.None && Input.GetKeyDown(Key)) || (GamepadButton != GamepadButton.None && Input.GetGamepadButtonDown(GamepadButton)))
            Button.Press();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Button, nameof(Button)));
}
