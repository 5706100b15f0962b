using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;
using Empinada.Game.UI;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the options panel, reached from the pause panel on the map and from the menu's "Opções" button: sound,
/// quality, shadows, control layout, render distance, window, mouse, the keys, and on the map the spawn points to go back to.</summary>
public static class OptionsHud
{
    public const string CanvasName = "Canvas Opcoes";
    public const string PanelName = "Opcoes";
    public const string Title = "OPÇÕES";
    public const string OpenCaption = "Opções";
    public const string CloseCaption = "Fechar";
    public const string VolumeCaption = "Volume";
    public const string QualityCaption = "Qualidade";
    public const string ShadowsCaption = "Sombras";
    public const string JoystickCaption = "Controle por joystick";
    public const string RenderDistanceCaption = "Distância de visão";
    public const string SpawnCaption = "Voltar a um ponto de partida";
    public const string FullScreenCaption = "Tela cheia (F11)";
    public const string WindowCaption = "Janela";
    public const string MouseCaption = "Sensibilidade do mouse";
    public const string KeysCaption = "Comandos";

    /// <summary>The quality buttons' captions, level 0 first.</summary>
    public static readonly string[] QualityCaptions = ["Alta", "Média", "Baixa"];

    /// <summary>Over the pause panel, which stays open under it.</summary>
    public const int SortOrder = PauseHud.SortOrder + 5;

    /// <summary>The panel's size on the 1920×1080 reference screen.</summary>
    public static readonly Vector2 PanelSize = new(1560, 960);

    private static readonly Color HintColor = new(1f, 1f, 1f, 0.65f);

    /// <summary>Builds the hidden panel; <paramref name="spawnButtons"/> adds a button per spawn point (on the map), and
    /// <paramref name="handleBackKey"/> lets the back key close it where no pause panel does.</summary>
    public static OptionsPanel Build(World world, bool spawnButtons, bool handleBackKey)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        var shade = UIFactory.Panel(canvas.Transform, new Color(0f, 0f, 0f, 0.5f), 0f, PanelName);
        shade.Rect.Stretch();
        var box = UIFactory.Panel(shade.Transform, new Color(0.07f, 0.08f, 0.10f, 0.985f), 28f, "Caixa");
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var title = UIFactory.Label(box.Transform, Title, 56, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -50);
        var b = box.Transform;

        // The menu's operations live on the always-active canvas, so stored options are applied as the scene opens.
        var menu = canvas.SceneObject.AddComponent(new OptionsMenu { mixer = AudioSystem.For(world).Mixer, light = Light.Main(world) });
        var panel = shade.SceneObject.AddComponent(new OptionsPanel { Menu = menu, HandleBackKey = handleBackKey });

        const float left = 70f, control = 440f, right = 840f, rightControl = 1180f;
        Caption(b, VolumeCaption, left, -150);
        var volume = SliderAt(b, AudioMixer.MinDecibels, 0f, 0f, control, -150, 320, "Volume");
        volume.ValueChanged += menu.SetVolume;
        panel.Volume = volume;

        Caption(b, QualityCaption, left, -240);
        var quality = new Image[QualityCaptions.Length];
        Action[] levels = [menu.high, menu.Med, menu.low];
        for (int i = 0; i < quality.Length; i++)
        {
            var button = UIFactory.Button(b, QualityCaptions[i], OptionsPanel.QualityIdle, $"Qualidade {i}");
            button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(control + i * 112, -240 + 32), new Vector2(100, 64));
            button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 28;
            button.Click += levels[i];
            quality[i] = button.SceneObject.GetComponent<Image>()!;
        }
        panel.QualityButtons = quality;

        panel.Shadows = ToggleAt(b, ShadowsCaption, left, -330, "Sombras");
        panel.Shadows.ValueChanged += menu.SetShadows;
        panel.Joystick = ToggleAt(b, JoystickCaption, left, -420, "Joystick");
        panel.Joystick.ValueChanged += menu.SetMode;

        Caption(b, RenderDistanceCaption, left, -510);
        var distance = SliderAt(b, 100f, 1000f, 1000f, control, -510, 240, "Distancia");
        distance.WholeNumbers = true;
        var distanceText = UIFactory.Label(b, "1000", 30, TextAlign.Left, "Valor Distancia");
        distanceText.Rect.Place(new Vector2(0, 1), new Vector2(control + 275, -510 + 25), new Vector2(120, 50));
        distanceText.SceneObject.AddComponent(new TextController { slider = distance });
        canvas.SceneObject.AddComponent(new PlayerSettings { renderDistanceSlider = distance });

        if (spawnButtons)
            SpawnButtons(world, b, menu, left);

        panel.FullScreen = ToggleAt(b, FullScreenCaption, right, -150, "Tela cheia");
        panel.FullScreen.ValueChanged += menu.SetFullScreen;
        Caption(b, WindowCaption, right, -240);
        var sizes = UIFactory.Dropdown(b, OptionsMenu.WindowSizes.Select(OptionsMenu.SizeCaption), "Tamanho");
        sizes.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(rightControl - 120, -240 + 32), new Vector2(360, 64));
        sizes.ValueChanged += menu.SetWindowSize;
        panel.WindowSize = sizes;
        Caption(b, MouseCaption, right, -330, 360);
        var mouse = SliderAt(b, OptionsMenu.MinMouse, OptionsMenu.MaxMouse, 1f, rightControl, -330, 300, "Mouse");
        mouse.ValueChanged += menu.SetMouseSensitivity;
        panel.Mouse = mouse;
        Keys(b, right, -400);

        var close = UIFactory.Button(b, CloseCaption, UIFactory.AccentColor, "Fechar");
        close.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 90));
        close.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40;
        close.Click += shade.SceneObject.AddComponent(new ClosePanel { panel = shade.SceneObject }).Close;
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The scene's options panel, or null.</summary>
    public static OptionsPanel? Of(World world) => world.FindComponent<OptionsPanel>(includeInactive: true);

    private static void SpawnButtons(World world, Transform box, OptionsMenu menu, float left)
    {
        Caption(box, SpawnCaption, left, -590, 700);
        int count = world.FindAllWithTag(PlayerSpawner.SpawnerTag).Count;
        for (int i = 0; i < count; i++)
        {
            int at = i;
            var button = UIFactory.Button(box, $"{i + 1}", UIFactory.FieldColor, $"Ponto {i + 1}");
            button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(left + i * 112, -630), new Vector2(96, 76));
            button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 36;
            button.Click += () => menu.Respawn(at);
        }
    }

    private static void Keys(Transform box, float x, float y)
    {
        Caption(box, KeysCaption, x, y);
        var list = UIFactory.ScrollList(box, "Lista Comandos");
        list.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(x, y - 40), new Vector2(660, 360));
        foreach (var line in DriveHud.KeyHelp)
        {
            var row = UIFactory.Element(list.Content!.Transform, "Linha");
            row.SizeDelta = new Vector2(0, 34);
            var k = DriveHud.HelpKeys(row.Transform, line, 19, TextAlign.Left);
            k.Rect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(200, 34));
            var a = UIFactory.Label(row.Transform, line.Caption, 19, TextAlign.Left, "Acao");
            DriveHud.OneLine(a);
            a.Rect.Place(new Vector2(0, 0.5f), new Vector2(212, 0), new Vector2(410, 34));
        }
        var note = UIFactory.Label(box, "As teclas ficam fixas; um controle de jogo funciona junto com o teclado.", 20, TextAlign.TopLeft, "Nota");
        note.Color = HintColor;
        note.Rect.Place(new Vector2(0, 1), new Vector2(x, y - 410), new Vector2(660, 40));
    }

    private static void Caption(Transform box, string text, float x, float y, float width = 340)
    {
        var label = UIFactory.Label(box, text, 32, TextAlign.Left, "Legenda");
        label.Wrap = false;
        label.Rect.Place(new Vector2(0, 1), new Vector2(x, y + 25), new Vector2(width, 50));
    }

    private static Slider SliderAt(Transform box, float min, float max, float value, float x, float y, float width, string name)
    {
        var slider = UIFactory.Slider(box, min, max, value, name);
        slider.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(x, y + 12), new Vector2(width, 28));
        return slider;
    }

    private static Toggle ToggleAt(Transform box, string caption, float x, float y, string name)
    {
        var toggle = UIFactory.Toggle(box, caption, false, name);
        toggle.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(x, y + 32), new Vector2(560, 64));
        return toggle;
    }
}
