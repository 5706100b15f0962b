using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Moves the on-screen joystick's deflection from the drive buttons' keys and gamepad buttons, or else a gamepad's left stick, while no pointer holds it.</summary>
/// <remarks>Steering keys push it sideways, the wheelie key pulls it down and the stoppie key pushes it up, as the joystick layout reads them.</remarks>
public sealed class JoystickKeys : Component, ITemplateChecked
{
    public FloatingJoystick? Joystick;
    public MobileButtonHandler? Left;
    public MobileButtonHandler? Right;
    public MobileButtonHandler? Wheelie;
    public MobileButtonHandler? Stoppie;

    protected override void FrameStep()
    {
        if (Joystick == null)
            return;
        var keys = new Vector2(Held(Right) - Held(Left), Held(Stoppie) - Held(Wheelie));
        Joystick.ExternalInput = keys != Vector2.Zero ? keys : PadFeel.Stick(World);
    }

    // The pad's buttons count, not its stick: the stick is read whole below, so it steers as smoothly as a finger.
    private static float Held(MobileButtonHandler? button) =>
        button is { IsAttached: true, IsDestroyed: false } && (button.KeyHeld || PadFeel.Held(button.World, button.GamepadButton)) ? 1f : 0f;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (Joystick, nameof(Joystick)),
        (Left, nameof(Left)),
        (Right, nameof(Right)),
        (Wheelie, nameof(Wheelie)),
        (Stoppie, nameof(Stoppie)));
}
