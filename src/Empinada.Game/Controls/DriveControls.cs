using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Sits on the drive-controls canvas and names its parts, so each bike's controls can be wired to the scene's buttons.</summary>
public sealed class DriveControls : Component, ITemplateChecked
{
    public MobileButtonHandler? Forward;
    public MobileButtonHandler? Backward;
    public MobileButtonHandler? Left;
    public MobileButtonHandler? Right;
    public MobileButtonHandler? Wheelie;
    public MobileButtonHandler? Wheelie1;
    public MobileButtonHandler? Stoppie;
    public FloatingJoystick? Joystick;
    public Button? CameraButton;
    public Slider? Zoom;
    public Text? Painel;
    public SceneObject? Help;

    /// <summary>The scene's drive controls, or null when the scene has none.</summary>
    public static DriveControls? Of(World world) => world.FindComponent<DriveControls>(includeInactive: true);

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (Forward, nameof(Forward)),
        (Backward, nameof(Backward)),
        (Left, nameof(Left)),
        (Right, nameof(Right)),
        (Wheelie, nameof(Wheelie)),
        (Wheelie1, nameof(Wheelie1)),
        (Stoppie, nameof(Stoppie)),
        (Joystick, nameof(Joystick)),
        (CameraButton, nameof(CameraButton)),
        (Zoom, nameof(Zoom)),
        (Painel, nameof(Painel)),
        (Help, nameof(Help)));
}
