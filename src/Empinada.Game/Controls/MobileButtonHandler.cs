using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>One on-screen drive button: outputs <see cref="direction"/> while a pointer, its key or its gamepad button holds it, 0 otherwise.</summary>
public sealed class MobileButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public int direction;
    public Key buttonPress = Key.None;

    /// <summary>A second key for the same button (the arrows beside WASD); <see cref="Key.None"/> for none.</summary>
    public Key AlternateKey = Key.None;

    /// <summary>A gamepad button that holds this button too; <see cref="GamepadButton.None"/> for none.</summary>
    public GamepadButton GamepadButton = GamepadButton.None;

    /// <summary>−1 or 1: the gamepad's left stick pushed past half that way holds this button too; 0 for neither.</summary>
    public int GamepadStickX;

    public bool stop;

    /// <summary>The action whose keys and pad button drive this button, read from the world's bindings each frame; with
    /// <see cref="BindingAction.None"/> the fields above stand as set.</summary>
    public BindingAction Action = BindingAction.None;

    private int _releasedFrame = -1;

    /// <summary>True while either of the button's keys is held, unless a text field has the keyboard.</summary>
    public bool KeyHeld
    {
        get
        {
            if (UISystem.For(World).KeyboardCaptured)
                return false;
            return (buttonPress != Key.None && Input.GetKey(buttonPress)) || (AlternateKey != Key.None && Input.GetKey(AlternateKey));
        }
    }

    /// <summary>True while the button's gamepad button (or stick direction) holds it.</summary>
    public bool PadHeld =>
        (GamepadButton != GamepadButton.None && PadFeel.Held(World, GamepadButton)) ||
        (GamepadStickX != 0 && PadFeel.Stick(World).X * GamepadStickX >= StickPressed);

    /// <summary>How far the stick must lean for a steering button to count as held.</summary>
    public const float StickPressed = 0.5f;

    public void OnPointerDown(PointerEvent e)
    {
        stop = true;
        buttonPressed = direction;
    }

    public void OnPointerUp(PointerEvent e)
    {
        buttonPressed = 0;
        stop = false;
        // The release holds the output at 0 for the rest of this frame; the key is polled again from the next one.
        _releasedFrame = Time.FrameCount;
    }

    protected override void FrameStep()
    {
        if (Action != BindingAction.None)
        {
            var b = KeyBindings.For(World)[Action];
            (buttonPress, AlternateKey, GamepadButton) = (b.Key, b.Alternate, b.Pad);
        }
        if (stop || _releasedFrame == Time.FrameCount)
            return;
        buttonPressed = KeyHeld || PadHeld ? direction : 0;
    }

    protected override void OnDisabled()
    {
        // A hidden button must not keep driving the bike.
        buttonPressed = 0;
        stop = false;
    }
}
