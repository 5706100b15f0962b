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

    /// <summary>The action whose keys and pad button press it, read from the world's bindings; with
    /// <see cref="BindingAction.None"/> <see cref="Key"/> and <see cref="GamepadButton"/> stand as set.</summary>
    public BindingAction Action = BindingAction.None;

    /// <summary>True where the action's keys are read by another component and only its pad button presses this one.</summary>
    public bool PadOnly;

    protected override void FrameStep()
    {
        if (Button == null)
            return;
        if (Action != BindingAction.None)
        {
            var table = KeyBindings.For(World);
            if (table.PadDown(World, Action) || (!PadOnly && table.KeyDown(World, Action)))
                Button.Press();
            return;
        }
        if (UISystem.For(World).KeyboardCaptured)
            return;
        if ((Key != Key.None && Input.GetKeyDown(Key)) || (GamepadButton != GamepadButton.None && Input.GetGamepadButtonDown(GamepadButton)))
            Button.Press();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Button, nameof(Button)));
}
