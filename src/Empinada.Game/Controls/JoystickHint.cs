using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>A resting ring where the joystick waits, whose knob shows the deflection that keys or a gamepad give it; hidden while a pointer holds the stick.</summary>
public sealed class JoystickHint : Component, ITemplateChecked
{
    public FloatingJoystick? Joystick;
    public UIRect? Ring;
    public UIRect? Knob;
    public float Radius = 80f;

    protected override void LateFrameStep()
    {
        if (Joystick == null || Ring == null)
            return;
        bool show = !Joystick.IsHeld;
        if (Ring.SceneObject.ActiveSelf != show)
            Ring.SceneObject.SetActive(show);
        if (show && Knob != null)
            Knob.AnchoredPosition = Joystick.ExternalInput * Radius;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Joystick, nameof(Joystick)), (Ring, nameof(Ring)), (Knob, nameof(Knob)));
}
