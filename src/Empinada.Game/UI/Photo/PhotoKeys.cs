using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.UI.Photo;

/// <summary>The keyboard, mouse and gamepad in photo mode: P switches it; while it is on, WASD and the left stick fly, the arrows,
/// the right stick and the mouse with its right button held turn the view, Space and Q (or the triggers) rise and sink.</summary>
public sealed class PhotoKeys : Component, ITemplateChecked
{
    public cameraPrint? PhotoCamera;
    public BindingAction Action = BindingAction.Photo;

    /// <summary>Degrees the view turns per unit of the mouse axes.</summary>
    public float MouseDegrees = 3f;

    private bool _keysRising;

    protected override void FrameStep()
    {
        if (PhotoCamera == null || UISystem.For(World).KeyboardCaptured)
            return;
        if (KeyBindings.For(World).KeyDown(World, Action))
            PhotoCamera.activate();
        if (!PhotoCamera.IsOn)
            return;
        var move = new Vector2(Axis(Key.D, Key.A), Axis(Key.W, Key.S));
        if (PhotoCamera.controllerJoystick is { } mover)
            mover.ExternalInput = move != Vector2.Zero ? move : Input.GamepadLeftStick;
        var look = new Vector2(Axis(Key.Right, Key.Left), Axis(Key.Up, Key.Down));
        if (PhotoCamera.cameraJoystick is { } looker)
            looker.ExternalInput = look != Vector2.Zero ? look : Input.GamepadRightStick;
        // From the frame after the press: the pointer may have jumped to where the button went down.
        if (Input.GetMouseButton(MouseButton.Right) && !Input.GetMouseButtonDown(MouseButton.Right) && !Input.IsPointerUsed(InputState.MousePointerId))
            PhotoCamera.Look(Input.GetAxisRaw("Mouse Y") * MouseDegrees, Input.GetAxisRaw("Mouse X") * MouseDegrees);
        float rise = Axis(Key.Space, Key.Q);
        if (rise == 0f)
            rise = Input.GamepadRightTrigger - Input.GamepadLeftTrigger;
        // The keys and triggers only speak while they are held, so they never cancel a held on-screen up or down button.
        if (rise != 0f || _keysRising)
            PhotoCamera.setVertical(rise);
        _keysRising = rise != 0f;
    }

    private float Axis(Key positive, Key negative) => (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((PhotoCamera, nameof(PhotoCamera)));
}
