using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>When the on-screen buttons are drawn.</summary>
public enum TouchButtonsMode
{
    /// <summary>Shown once the mouse clicks where one sits (or a finger touches), hidden while keys or a pad drive.</summary>
    Automatic = 0,
    Shown = 1,
    Hidden = 2,
}

/// <summary>Shows or hides the HUD's touch buttons (pedals, stunts, steering, joystick, lights, camera, zoom) as the player chose
/// under <see cref="SettingsKey"/>. Hidden buttons are only not drawn: their keys and pad buttons keep driving, and the readouts
/// (speed, gear, fuel, money, meter, mini-map) are never touched.</summary>
public sealed class TouchButtons : Component
{
    public const string SettingsKey = "touchbuttons";

    /// <summary>The modes' captions, in the order of <see cref="TouchButtonsMode"/>.</summary>
    public static readonly string[] Captions = ["Automático", "Mostrar", "Esconder"];

    /// <summary>The smallest screen, in layout units, the HUD's canvases (those that share a minimum) hold together at once the
    /// buttons are hidden: the readouts along the edges then have room to grow with the interface scale.</summary>
    public static readonly System.Numerics.Vector2 HiddenMinimumCanvas = new(1600, 900);

    /// <summary>How far the pad's stick or a trigger must move to count as driving.</summary>
    public const float PadMoved = 0.3f;

    /// <summary>The buttons' root objects; every graphic under them is shown or hidden together.</summary>
    public List<SceneObject> Buttons = [];

    /// <summary>Raised after the buttons were shown or hidden.</summary>
    public event Action<bool>? VisibilityChanged;

    /// <summary>True while the buttons are drawn.</summary>
    public bool Visible { get; private set; } = true;

    private bool _applied;

    /// <summary>The mode in force.</summary>
    public TouchButtonsMode Mode => ModeIn(Settings);

    /// <summary>The mode a profile holds; an unknown value reads as automatic.</summary>
    public static TouchButtonsMode ModeIn(SettingsStore settings) =>
        settings.GetInt(SettingsKey) is var m && Enum.IsDefined((TouchButtonsMode)m) ? (TouchButtonsMode)m : TouchButtonsMode.Automatic;

    /// <summary>The scene's touch buttons, or null.</summary>
    public static TouchButtons? Of(World world) => world.FindComponent<TouchButtons>(includeInactive: true);

    protected override void OnStart() => Show(Mode != TouchButtonsMode.Hidden);

    protected override void FrameStep()
    {
        switch (Mode)
        {
            case TouchButtonsMode.Shown:
                Show(true);
                break;
            case TouchButtonsMode.Hidden:
                Show(false);
                break;
            default:
                if (!Visible && (Input.TouchCount > 0 || (Input.GetMouseButtonDown(MouseButton.Left) && OverAButton(Input.MousePosition))))
                    Show(true);
                else if (Visible && Driving())
                    Show(false);
                break;
        }
    }

    /// <summary>Draws the buttons or stops drawing them.</summary>
    public void Show(bool visible)
    {
        if (visible == Visible && _applied)
            return;
        _applied = true;
        Visible = visible;
        foreach (var root in Buttons)
        {
            foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true))
                g.Enabled = visible;
        }
        // Shown, the buttons fill the layout to its edges, so the HUD keeps its reference fit.
        UISystem.For(World).MinimumCanvas = visible ? null : HiddenMinimumCanvas;
        VisibilityChanged?.Invoke(visible);
    }

    protected override void OnDestroyed() => UISystem.For(World).MinimumCanvas = null;

    private bool OverAButton(System.Numerics.Vector2 screen) =>
        Buttons.Any(b => b.ActiveInHierarchy && b.GetComponent<UIRect>() is { } r && r.ScreenRect.Contains(screen));

    // Typing in the chat is not driving; any other key is, and so is any pad control.
    private bool Driving()
    {
        if (Input.AnyKey && !UISystem.For(World).KeyboardCaptured)
            return true;
        if (Input.GamepadLeftStick.Length() > PadMoved || Input.GamepadLeftTrigger > PadMoved || Input.GamepadRightTrigger > PadMoved)
            return true;
        return Enum.GetValues<GamepadButton>().Any(b => b != GamepadButton.None && Input.GetGamepadButton(b));
    }
}
