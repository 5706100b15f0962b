using System.Globalization;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.UI;

/// <summary>The operations behind the options panel: volume, quality, shadows, the drive-control layout, the window and mouse,
/// and moving the local bike back to a spawn point.</summary>
/// <remarks>Volume, quality, shadows and the mouse are also kept in the settings and applied again when a scene opens, since a
/// desktop player expects them to last.</remarks>
public sealed class OptionsMenu : Component
{
    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public AudioMixer? mixer;
    public Light? light;

    /// <summary>Raised after any option changed, so the panel can show the new state.</summary>
    public event Action? Changed;

    protected override void OnCreate()
    {
        mixer ??= AudioSystem.For(World).Mixer;
        light ??= Light.Main(World);
        if (Settings.HasKey(OptionsKeys.Volume))
            mixer.SetFloat(AudioMixer.VolumeParameter, Settings.GetFloat(OptionsKeys.Volume));
        if (Settings.HasKey(OptionsKeys.Quality) && !QualitySettings.Of(World).ChosenByHost)
            QualitySettings.Of(World).SetQualityLevel(Settings.GetInt(OptionsKeys.Quality));
        if (Settings.HasKey(OptionsKeys.Shadows))
            ApplyShadows(Settings.GetInt(OptionsKeys.Shadows) != 0);
        if (Settings.HasKey(OptionsKeys.MouseSensitivity))
            Input.MouseSensitivity = Math.Clamp(Settings.GetFloat(OptionsKeys.MouseSensitivity), MinMouse, MaxMouse);
    }

    /// <summary>Sets the mixer's "Volume" to <paramref name="volume"/>, in the mixer's decibels.</summary>
    public void SetVolume(float volume)
    {
        if (mixer == null || !mixer.SetFloat(AudioMixer.VolumeParameter, volume))
            return;
        Settings.SetFloat(OptionsKeys.Volume, volume);
        Changed?.Invoke();
    }

    /// <summary>When the touch buttons are drawn: a <see cref="TouchButtonsMode"/>; an unknown value is taken as automatic.</summary>
    public void SetTouchButtons(int mode)
    {
        Settings.SetInt(TouchButtons.SettingsKey, Enum.IsDefined((TouchButtonsMode)mode) ? mode : (int)TouchButtonsMode.Automatic);
        Changed?.Invoke();
    }

    /// <summary>One of the pad's deadzones or sensitivities (a <see cref="PadFeel"/> key), kept inside its range.</summary>
    public void SetPadFeel(string key, float value)
    {
        PadFeel.Set(Settings, key, value);
        Changed?.Invoke();
    }

    /// <summary>The interface scale, 0.75 to 2 screen pixels per layout unit; 0 (or less) follows the window again.</summary>
    public void SetInterfaceScale(float scale)
    {
        if (!float.IsFinite(scale))
            return;
        World.Shared<InterfaceScaleChoice>().Scale = null;
        Settings.SetFloat(InterfaceScale.SettingsKey, scale <= 0f ? 0f : Math.Clamp(scale, InterfaceScale.Min, InterfaceScale.Max));
        Changed?.Invoke();
    }

    /// <summary>The signs' palette, a <see cref="ColourPalette"/>; the mini-map's badges are painted again at once.</summary>
    public void SetPalette(int palette)
    {
        Settings.SetInt(Palettes.SettingsKey, Enum.IsDefined((ColourPalette)palette) ? palette : (int)ColourPalette.Standard);
        Content.Hud.MapBadges.Repaint(World);
        Changed?.Invoke();
    }

    /// <summary>The highest quality level (0).</summary>
    public void high() => SetQuality(0);

    /// <summary>The middle quality level (1).</summary>
    public void Med() => SetQuality(1);

    /// <summary>The lowest quality level (2).</summary>
    public void low() => SetQuality(2);

    /// <summary>Soft shadows from the main light when <paramref name="isOn"/>, none otherwise.</summary>
    public void SetShadows(bool isOn)
    {
        ApplyShadows(isOn);
        Settings.SetInt(OptionsKeys.Shadows, isOn ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>Switches the local bike's drive controls between the joystick (true) and the buttons, which stores the choice.</summary>
    public void SetMode(bool isJoystick)
    {
        var controls = MotoController.GetOwner(World)?.GetComponent<MobileController0>();
        if (controls != null)
            controls.ChangeControllerMode(isJoystick);
        else
            // Before a bike exists (in the menu) the choice is stored for the next one, as the bike would store it.
            Settings.SetInt(MobileController0.LayoutKey, isJoystick ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>Moves the local bike to spawn point <paramref name="at"/>, or the next free one when another bike stands there:
    /// stopped, stood up on its wheels with its heading kept, ready to ride.</summary>
    public void Respawn(int at)
    {
        var bike = MotoController.GetOwner(World);
        if (bike == null)
            return;
        var spawns = PlayerSpawner.SpawnersOf(World);
        IReadOnlyList<SceneObject> points = spawns.Count > 0 ? spawns : World.FindAllWithTag(PlayerSpawner.SpawnerTag);
        if (at < 0 || at >= points.Count)
        {
            Log.Warning($"{this}: there is no spawn point {at}; the map has {points.Count}.");
            return;
        }
        int free = SpawnMove.FirstFree(World, points, at, bike.SceneObject);
        if (free != at)
            Log.Info($"{this}: spawn point {at} has another bike on it; moving to spawn point {free}.");
        SpawnMove.Bike(bike, points[free].Transform.Position, SpawnMove.Heading(bike.Transform));
    }

    /// <summary>Full screen on or off.</summary>
    public void SetFullScreen(bool on)
    {
        World.Screen.RequestedFullScreen = on;
        Changed?.Invoke();
    }

    /// <summary>How the window list names a size.</summary>
    public static string SizeCaption((int Width, int Height) size) => $"{size.Width} × {size.Height}";

    /// <summary>A window of the size at <paramref name="index"/> in <see cref="WindowSizes"/>; out of range is ignored.</summary>
    public void SetWindowSize(int index)
    {
        if (index < 0 || index >= WindowSizes.Length)
            return;
        var (w, h) = WindowSizes[index];
        World.Screen.RequestWindowSize(w, h);
        Settings.SetString(OptionsKeys.WindowSize, FormattableString.Invariant($"{w}x{h}"));
        Changed?.Invoke();
    }

    public const float MinMouse = 0.2f, MaxMouse = 3f;

    /// <summary>How fast the mouse turns the cameras, <see cref="MinMouse"/> to <see cref="MaxMouse"/>.</summary>
    public void SetMouseSensitivity(float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 1f : value, MinMouse, MaxMouse);
        Input.MouseSensitivity = v;
        Settings.SetFloat(OptionsKeys.MouseSensitivity, v);
        Changed?.Invoke();
    }

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public static (int Width, int Height)? StoredWindowSize(SettingsStore settings)
    {
        var parts = settings.GetString(OptionsKeys.WindowSize).Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 640 and <= 16384 && h is >= 360 and <= 16384)
            return (w, h);
        return null;
    }

    private void SetQuality(int level)
    {
        QualitySettings.Of(World).SetQualityLevel(level);
        Settings.SetInt(OptionsKeys.Quality, level);
        Changed?.Invoke();
    }

    private void ApplyShadows(bool isOn)
    {
        light ??= Light.Main(World);
        if (light != null)
            light.Shadows = isOn ? LightShadows.Soft : LightShadows.None;
    }
}
