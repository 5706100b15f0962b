using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.UI;

/// <summary>The map's pause panel, opened and closed with the back key (Escape).</summary>
/// <remarks>The room goes on while the panel is open: other riders keep riding, so nothing is frozen; the panel takes the drive
/// controls, so the keys that work it do not ride the bike meanwhile.</remarks>
public sealed class PauseMenu : Component, ITemplateChecked
{
    public SceneObject? Panel;
    public HelpOverlay? Help;

    /// <summary>The options panel, opened over this one and closed first by the back key.</summary>
    public OptionsPanel? Options;
    public Key Key = Key.Escape;

    /// <summary>The gamepad button that opens and closes the panel as the back key does.</summary>
    public GamepadButton PadButton = GamepadButton.Start;

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => Panel is { ActiveSelf: true };

    /// <summary>Shows the panel (and hides the key list, which would lie over it).</summary>
    public void Open()
    {
        Help?.Hide();
        Panel?.SetActive(true);
        DriveCapture.Of(World).Take(this);
        Log.Info("Pausa aberta");
    }

    /// <summary>Hides the panel, and the options over it: "Continuar".</summary>
    public void Close()
    {
        Options?.Close();
        Panel?.SetActive(false);
        DriveCapture.Of(World).GiveBack(this);
    }

    // A panel that goes away with its scene gives the controls back with it.
    protected override void OnDestroyed() => DriveCapture.Of(World).GiveBack(this);

    protected override void FrameStep()
    {
        if (!(Input.GetKeyDown(Key) || Input.GetGamepadButtonDown(PadButton)) || UISystem.For(World).KeyboardCaptured)
            return;
        // The back key closes whatever lies on top first: the options, the key list, then the panel itself.
        if (Options is { IsOpen: true })
            Options.Close();
        else if (Help is { IsShown: true })
            Help.Hide();
        else if (IsOpen)
            Close();
        else
            Open();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)), (Help, nameof(Help)));
}
