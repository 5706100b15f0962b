using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>A resting ring where the joystick waits, whose knob shows the deflection that keys or a gamepad give it; hidden while a pointer holds the stick.</summary>
public sealed class JoystickHint : Component, ITemplateChecked
{
    public FloatingJoystick? joystick;
    public UIRect? ring;
    public UIRect? knob;
    public float radius = 80f;

    protected override void LateFrameStep()
    {
        if (joystick == null || ring == null)
            return;
        bool show = !joystick.IsHeld;
        if (ring.SceneObject.ActiveSelf != show)
            ring.SceneObject.SetActive(show);
        if (show && knob != null)
            knob.AnchoredPosition = joystick.ExternalInput * radius;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((joystick, nameof(joystick)), (ring, nameof(ring)), (knob, nameof(knob)));
}
