using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.UI;

/// <summary>The map's pause panel, opened and closed with the back key (Escape).</summary>
/// <remarks>The room goes on while the panel is open: other riders keep riding, so nothing is frozen.</remarks>
public sealed class PauseMenu : Component, ITemplateChecked
{
    public SceneObject? panel;
    public HelpOverlay? help;

    /// <summary>The options panel, opened over this one and closed first by the back key.</summary>
    public OptionsPanel? options;
    public Key key = Key.Escape;

    /// <summary>The gamepad button that opens and closes the panel as the back key does.</summary>
    public GamepadButton padButton = GamepadButton.Start;

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>Shows the panel (and hides the key list, which would lie over it).</summary>
    public void Open()
    {
        help?.Hide();
        panel?.SetActive(true);
        Log.Info("Pausa aberta");
    }

    /// <summary>Hides the panel, and the options over it: "Continuar".</summary>
    public void Close()
    {
        options?.Close();
        panel?.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (!(Input.GetKeyDown(key) || Input.GetGamepadButtonDown(padButton)) || UISystem.For(World).KeyboardCaptured)
            return;
        // The back key closes whatever lies on top first: the options, the key list, then the panel itself.
        if (options is { IsOpen: true })
            options.Close();
        else if (help is { IsShown: true })
            help.Hide();
        else if (IsOpen)
            Close();
        else
            Open();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((panel, nameof(panel)), (help, nameof(help)));
}
