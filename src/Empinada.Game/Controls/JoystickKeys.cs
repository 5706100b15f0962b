using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Moves the on-screen joystick's deflection from the drive buttons' keys and gamepad buttons, or else a gamepad's left stick, while no pointer holds it.</summary>
/// <remarks>Steering keys push it sideways, the wheelie key pulls it down and the stoppie key pushes it up, as the joystick layout reads them.</remarks>
public sealed class JoystickKeys : Component, ITemplateChecked
{
    public FloatingJoystick? joystick;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;
    public MobileButtonHandler? stoppie;

    protected override void FrameStep()
    {
        if (joystick == null)
            return;
        var keys = new Vector2(Held(right) - Held(left), Held(stoppie) - Held(wheelie));
        joystick.ExternalInput = keys != Vector2.Zero ? keys : Input.GamepadLeftStick;
    }

    // The pad's buttons count, not its stick: the stick is read whole below, so it steers as smoothly as a finger.
    private static float Held(MobileButtonHandler? button) =>
        button is { IsAttached: true, IsDestroyed: false } && (button.KeyHeld || (button.gamepadButton != GamepadButton.None && button.Input.GetGamepadButton(button.gamepadButton))) ? 1f : 0f;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (joystick, nameof(joystick)),
        (left, nameof(left)),
        (right, nameof(right)),
        (wheelie, nameof(wheelie)),
        (stoppie, nameof(stoppie)));
}
