using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Sits on the drive-controls canvas and names its parts, so each bike's controls can be wired to the scene's buttons.</summary>
public sealed class DriveControls : Component, ITemplateChecked
{
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;
    public MobileButtonHandler? wheelie1;
    public MobileButtonHandler? stoppie;
    public FloatingJoystick? joystick;
    public Button? cameraButton;
    public Slider? zoom;
    public Text? painel;
    public SceneObject? help;

    /// <summary>The scene's drive controls, or null when the scene has none.</summary>
    public static DriveControls? Of(World world) => world.FindComponent<DriveControls>(includeInactive: true);

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (forward, nameof(forward)),
        (backward, nameof(backward)),
        (left, nameof(left)),
        (right, nameof(right)),
        (wheelie, nameof(wheelie)),
        (wheelie1, nameof(wheelie1)),
        (stoppie, nameof(stoppie)),
        (joystick, nameof(joystick)),
        (cameraButton, nameof(cameraButton)),
        (zoom, nameof(zoom)),
        (painel, nameof(painel)),
        (help, nameof(help)));
}
