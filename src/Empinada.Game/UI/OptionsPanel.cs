using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.UI;

/// <summary>Sits on the options panel: shows each control at the state in force whenever the panel opens or an option changes,
/// and closes with the back key where no pause panel does it.</summary>
public sealed class OptionsPanel : Component, ITemplateChecked
{
    public OptionsMenu? Menu;
    public Slider? Volume;
    public Image[] QualityButtons = [];
    public Toggle? Shadows;
    public Toggle? Joystick;
    public Toggle? FullScreen;
    public Dropdown? WindowSize;
    public Slider? Mouse;
    public Dropdown? TouchButtons;
    public Slider? Scale;
    public Dropdown? Palette;
    public Text? ScaleText;

    /// <summary>The pad's sliders, in the order of <see cref="Content.Hud.OptionsHud.PadSliders"/>.</summary>
    public Slider[] PadSliders = [];

    /// <summary>The panel's pages, one shown at a time, and the tab of each.</summary>
    public SceneObject[] Pages = [];
    public Image[] Tabs = [];

    /// <summary>The page shown.</summary>
    public int Page { get; private set; }

    public static readonly Color TabChosen = UIFactory.AccentColor;

    /// <summary>True in the menu, where the back key has no pause panel to close first.</summary>
    public bool HandleBackKey;
    public Key Key = Key.Escape;

    public static readonly Color QualityIdle = UIFactory.FieldColor;
    public static readonly Color QualityChosen = UIFactory.AccentColor;

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Shows the panel.</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Shows one page and hides the others.</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, Pages.Length - 1));
        for (int i = 0; i < Pages.Length; i++)
            Pages[i].SetActive(i == Page);
        for (int i = 0; i < Tabs.Length; i++)
            Mark(Tabs[i], i == Page, TabChosen);
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => SceneObject.SetActive(false);

    protected override void OnEnabled()
    {
        ShowPage(Page);
        Refresh();
        if (Menu != null)
            Menu.Changed += Refresh;
    }

    protected override void OnDisabled()
    {
        if (Menu != null)
            Menu.Changed -= Refresh;
    }

    protected override void FrameStep()
    {
        if (HandleBackKey && Input.GetKeyDown(Key) && !UISystem.For(World).KeyboardCaptured)
            Close();
    }

    /// <summary>Shows every control at the state in force.</summary>
    public void Refresh()
    {
        if (Menu?.mixer is { } mixer && mixer.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out float db))
            Volume?.SetValueWithoutNotify(db);
        int level = QualitySettings.Of(World).Level;
        for (int i = 0; i < QualityButtons.Length; i++)
            Mark(QualityButtons[i], i == level, QualityChosen);
        // Without a sun (in the menu) the stored choice is shown, the one the map's sun will take.
        var sun = Menu?.light ?? Light.Main(World);
        Shadows?.SetIsOnWithoutNotify(sun != null ? sun.Shadows != LightShadows.None : Settings.GetInt(OptionsKeys.Shadows, 1) != 0);
        Joystick?.SetIsOnWithoutNotify(Settings.GetInt(MobileController0.LayoutKey, 1) == 1);
        FullScreen?.SetIsOnWithoutNotify(World.Screen.RequestedFullScreen ?? World.Screen.FullScreen);
        Mouse?.SetValueWithoutNotify(Input.MouseSensitivity);
        TouchButtons?.SetValueWithoutNotify((int)Controls.TouchButtons.ModeIn(Settings));
        float scale = InterfaceScale.InForce(World) * 100f;
        Scale?.SetValueWithoutNotify(scale);
        Palette?.SetValueWithoutNotify((int)Palettes.Of(Settings));
        ScaleText?.Value = $"{MathF.Round(scale):0} %";
        float[] pad = [PadFeel.SteerDeadzone(Settings), PadFeel.SteerSensitivity(Settings), PadFeel.ThrottleDeadzone(Settings), PadFeel.ThrottleSensitivity(Settings)];
        for (int i = 0; i < PadSliders.Length && i < pad.Length; i++)
            PadSliders[i].SetValueWithoutNotify(pad[i]);
        if (WindowSize != null)
        {
            // The window as it is (or is about to be), which a size given on the command line can put outside the list.
            var size = World.Screen.RequestedSize ?? (World.Screen.Width, World.Screen.Height);
            int index = Array.IndexOf(OptionsMenu.WindowSizes, size);
            if (index >= 0)
                WindowSize.SetValueWithoutNotify(index);
            else
                WindowSize.CaptionText?.Value = OptionsMenu.SizeCaption(size);
        }
    }

    /// <summary>The mark in front of a chosen button's caption, so the choice shows by shape as well as by colour.</summary>
    public const string ChosenMark = "▸ ";

    private static void Mark(Image button, bool chosen, Color colour)
    {
        button.Color = chosen ? colour : QualityIdle;
        if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
            caption.Value = (chosen ? ChosenMark : "") + caption.Value.Replace(ChosenMark, "", StringComparison.Ordinal);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Menu, nameof(Menu)), (Volume, nameof(Volume)), (QualityButtons, nameof(QualityButtons)),
        (Shadows, nameof(Shadows)), (Joystick, nameof(Joystick)), (FullScreen, nameof(FullScreen)), (WindowSize, nameof(WindowSize)), (Mouse, nameof(Mouse)),
        (TouchButtons, nameof(TouchButtons)), (Scale, nameof(Scale)), (ScaleText, nameof(ScaleText)),
        (Palette, nameof(Palette)));
}
