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
    public OptionsMenu? menu;
    public Slider? volume;
    public Image[] qualityButtons = [];
    public Toggle? shadows;
    public Toggle? joystick;
    public Toggle? fullScreen;
    public Dropdown? windowSize;
    public Slider? mouse;

    /// <summary>True in the menu, where the back key has no pause panel to close first.</summary>
    public bool handleBackKey;
    public Key key = Key.Escape;

    public static readonly Color QualityIdle = UIFactory.FieldColor;
    public static readonly Color QualityChosen = UIFactory.AccentColor;

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Shows the panel.</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Hides the panel.</summary>
    public void Close() => SceneObject.SetActive(false);

    protected override void OnEnabled()
    {
        Refresh();
        if (menu != null)
            menu.Changed += Refresh;
    }

    protected override void OnDisabled()
    {
        if (menu != null)
            menu.Changed -= Refresh;
    }

    protected override void FrameStep()
    {
        if (handleBackKey && Input.GetKeyDown(key) && !UISystem.For(World).KeyboardCaptured)
            Close();
    }

    /// <summary>Shows every control at the state in force.</summary>
    public void Refresh()
    {
        if (menu?.mixer is { } mixer && mixer.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out float db))
            volume?.SetValueWithoutNotify(db);
        int level = QualitySettings.Of(World).Level;
        for (int i = 0; i < qualityButtons.Length; i++)
            qualityButtons[i].Color = i == level ? QualityChosen : QualityIdle;
        // Without a sun (in the menu) the stored choice is shown, the one the map's sun will take.
        var sun = menu?.light ?? Light.Main(World);
        shadows?.SetIsOnWithoutNotify(sun != null ? sun.Shadows != LightShadows.None : Settings.GetInt(OptionsKeys.Shadows, 1) != 0);
        joystick?.SetIsOnWithoutNotify(Settings.GetInt(MobileController0.LayoutKey, 1) == 1);
        fullScreen?.SetIsOnWithoutNotify(World.Screen.RequestedFullScreen ?? World.Screen.FullScreen);
        mouse?.SetValueWithoutNotify(Input.MouseSensitivity);
        if (windowSize != null)
        {
            // The window as it is (or is about to be), which a size given on the command line can put outside the list.
            var size = World.Screen.RequestedSize ?? (World.Screen.Width, World.Screen.Height);
            int index = Array.IndexOf(OptionsMenu.WindowSizes, size);
            if (index >= 0)
                windowSize.SetValueWithoutNotify(index);
            else
                windowSize.CaptionText?.Value = OptionsMenu.SizeCaption(size);
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((menu, nameof(menu)), (volume, nameof(volume)), (qualityButtons, nameof(qualityButtons)),
        (shadows, nameof(shadows)), (joystick, nameof(joystick)), (fullScreen, nameof(fullScreen)), (windowSize, nameof(windowSize)), (mouse, nameof(mouse)));
}
