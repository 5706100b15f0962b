/*
 * Assembles the options screen as one tree of UI objects: a canvas, a full-screen shade, a centred
 * box, and in the box three pages, their tabs and a close button. Build makes the parts from top
 * to bottom, hooks each control's event to an operation of OptionsMenu, and stores the controls on
 * the OptionsPanel it returns. Positions are fixed numbers on the reference screen, measured from
 * a page's top left with y going negative downwards, and small helpers centre a control on its
 * row. The tree has to stay active while it is built, and Build hides it as its last step.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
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
    public const string GeneralCaption = "Geral";
    public const string DefaultsCaption = "Restaurar padrões";
    /// <summary>
    /// This name, CanvasName, PanelName and GeneralPageName are joined into GeneralPagePath, so
    /// changing one also moves the path by which scenes look up the first page.
    /// </summary>
    public const string PagesName = "Paginas";
    public const string KeysPageName = "Pagina Comandos";
    public const string GeneralPageName = "Pagina Geral";
    public const string ScreenCaption = "Tela e controle";
    public const string ScreenPageName = "Pagina Tela";
    public const string TouchButtonsCaption = "Botões na tela";
    public const string ScaleCaption = "Escala da interface";
    public const string ScaleFromWindowCaption = "Pela janela";
    public const string PaletteCaption = "Cores dos sinais";
    public const string PadCaption = "Controle de jogo";

    /// <summary>The pad's four settings: caption, settings key, the slider's range.</summary>
    public static readonly (string Caption, string Key, float Min, float Max)[] PadSliders =
    [
        ("Direção: zona morta", PadFeel.SteerDeadzoneKey, 0f, PadFeel.MaxDeadzone),
        ("Direção: sensibilidade", PadFeel.SteerSensitivityKey, PadFeel.MinSensitivity, PadFeel.MaxSensitivity),
        ("Acelerador: zona morta", PadFeel.ThrottleDeadzoneKey, 0f, PadFeel.MaxDeadzone),
        ("Acelerador: sensibilidade", PadFeel.ThrottleSensitivityKey, PadFeel.MinSensitivity, PadFeel.MaxSensitivity),
    ];

    /// <summary>Where the first page's controls sit, for the scenes that add their own.</summary>
    public const string GeneralPagePath = $"{CanvasName}/{PanelName}/Caixa/{PagesName}/{GeneralPageName}";

    /// <summary>The column heads of the "Comandos" page.</summary>
    public static readonly string[] KeyColumns = ["Ação", "Tecla", "Outra tecla", "Controle"];

    /// <summary>The quality buttons' captions, level 0 first.</summary>
    public static readonly string[] QualityCaptions = ["Alta", "Média", "Baixa"];

    /// <summary>Over the pause panel, which stays open under it.</summary>
    public const int SortOrder = PauseHud.SortOrder + 5;

    /// <summary>The panel's size on the 1920×1080 reference screen.</summary>
    public static readonly Vector2 PanelSize = new(1560, 960);

    /// <summary>
    /// Dimmed white for column heads and notes, so they stand back from the captions of real
    /// controls.
    /// </summary>
    private static readonly Color HintColor = new(1f, 1f, 1f, 0.65f);

    /// <summary>Builds the hidden panel; <paramref name="spawnButtons"/> adds a button per spawn point (on the map), and
    /// <paramref name="handleBackKey"/> lets the back key close it where no pause panel does.</summary>
    public static OptionsPanel Build(World world, bool spawnButtons, bool handleBackKey)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        // The box is centred, so the extra 40 leaves a margin of 20 on each side: 1600 by 1000 in
        // all.
        canvas.MinimumSize = PanelSize + new Vector2(40, 40);
        canvas.SceneObject.AddComponent<InterfaceScale>();
        var shade = UIFactory.Panel(canvas.Transform, new Color(0f, 0f, 0f, 0.5f), 0f, PanelName);
        shade.Rect.Stretch();
        // The name "Caixa" is written out again inside GeneralPagePath; the two must stay equal or
        // the path leads nowhere.
        var box = UIFactory.Panel(shade.Transform, new Color(0.07f, 0.08f, 0.10f, 0.985f), 28f, "Caixa");
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var title = UIFactory.Label(box.Transform, Title, 56, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        // A stretched rectangle shrinks evenly at both ends, so 50 less height starts the
        // top-aligned title 25 below the box's edge.
        title.Rect.SizeDelta = new Vector2(0, -50);
        var pages = UIFactory.Element(box.Transform, PagesName);
        pages.Stretch();
        // The tabs take the band under the title; the pages start below it.
        pages.SizeDelta = new Vector2(0, -TabBand);
        // Shrinking by 120 leaves 60 free at the top and 60 at the bottom; moving down by 60 puts
        // the whole gap at the top and the lower edge flush with the box.
        pages.AnchoredPosition = new Vector2(0, -TabBand / 2);
        var general = Page(pages.Transform, GeneralPageName);
        var b = general.Transform;

        // The menu's operations live on the always-active canvas, so stored options are applied as the scene opens.
        var menu = canvas.SceneObject.AddComponent(new OptionsMenu { mixer = AudioSystem.For(world).Mixer, light = Light.Main(world) });
        // The panel component sits on the shade, the object that is hidden, which is why Of has to
        // search inactive objects too.
        var panel = shade.SceneObject.AddComponent(new OptionsPanel { Menu = menu, HandleBackKey = handleBackKey });

        // Two pairs of columns, caption then control, on a page 1560 wide. Rows are 90 apart, from
        // -60 down to -420, and each y is the middle line of its row.
        const float left = 70f, control = 440f, right = 840f, rightControl = 1180f;
        Caption(b, VolumeCaption, left, -60);
        // The scale is in decibels and ends at 0, which is full level, so the slider can only turn
        // the sound down. The handler is added after the slider exists, so its starting value
        // never reaches SetVolume.
        var volume = SliderAt(b, AudioMixer.MinDecibels, 0f, 0f, control, -60, 320, "Volume");
        volume.ValueChanged += menu.SetVolume;
        panel.Volume = volume;

        Caption(b, QualityCaption, left, -150);
        var quality = new Image[QualityCaptions.Length];
        // The order must match QualityCaptions, as the loop pairs them by index: 0 is "Alta" with
        // high, 2 is "Baixa" with low. A caption added without an operation here would run past
        // the end of this array.
        Action[] levels = [menu.high, menu.Med, menu.low];
        for (int i = 0; i < quality.Length; i++)
        {
            var button = UIFactory.Button(b, QualityCaptions[i], OptionsPanel.QualityIdle, $"Qualidade {i}");
            // A step of 112 with buttons 100 wide leaves gaps of 12; the third runs from 664 to
            // 764, short of the right column at 840.
            button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(control + i * 112, -150 + 32), new Vector2(100, 64));
            var caption = button.SceneObject.GetComponentInChildren<Text>()!;
            caption.FontSize = 28;
            DriveHud.OneLine(caption);
            // levels[i] is read now, while subscribing, so no copy of the loop variable is needed,
            // unlike where a lambda is used.
            button.Click += levels[i];
            quality[i] = button.SceneObject.GetComponent<Image>()!;
        }
        panel.QualityButtons = quality;

        panel.Shadows = ToggleAt(b, ShadowsCaption, left, -240, "Sombras");
        panel.Shadows.ValueChanged += menu.SetShadows;
        panel.Joystick = ToggleAt(b, JoystickCaption, left, -330, "Joystick");
        panel.Joystick.ValueChanged += menu.SetMode;

        Caption(b, RenderDistanceCaption, left, -420);
        // Narrower than the volume slider to make room for its number: the slider ends at 680 and
        // the label takes 715 to 835. The label's first text, "1000", matches the starting value
        // given here.
        var distance = SliderAt(b, 100f, 1000f, 1000f, control, -420, 240, "Distancia");
        distance.WholeNumbers = true;
        var distanceText = UIFactory.Label(b, "1000", 30, TextAlign.Left, "Valor Distancia");
        distanceText.Rect.Place(new Vector2(0, 1), new Vector2(control + 275, -420 + 25), new Vector2(120, 50));
        distanceText.SceneObject.AddComponent(new TextController { slider = distance });
        canvas.SceneObject.AddComponent(new PlayerSettings { renderDistanceSlider = distance });

        // Off the map there are no spawn points to go back to, so the caller decides; the pause
        // panel asks for them.
        if (spawnButtons)
            SpawnButtons(world, b, menu, left);

        panel.FullScreen = ToggleAt(b, FullScreenCaption, right, -60, "Tela cheia");
        panel.FullScreen.ValueChanged += menu.SetFullScreen;
        Caption(b, WindowCaption, right, -150);
        var sizes = UIFactory.Dropdown(b, OptionsMenu.WindowSizes.Select(OptionsMenu.SizeCaption), "Tamanho");
        // Starts 120 left of the other controls in this column, for the wider field: it runs from
        // 1060 to 1420.
        sizes.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(rightControl - 120, -150 + 32), new Vector2(360, 64));
        sizes.ValueChanged += menu.SetWindowSize;
        panel.WindowSize = sizes;
        Caption(b, MouseCaption, right, -240, 360);
        var mouse = SliderAt(b, OptionsMenu.MinMouse, OptionsMenu.MaxMouse, 1f, rightControl, -240, 300, "Mouse");
        mouse.ValueChanged += menu.SetMouseSensitivity;
        panel.Mouse = mouse;
        var keys = Page(pages.Transform, KeysPageName);
        KeysPage(keys.Transform);
        var screen = Page(pages.Transform, ScreenPageName);
        ScreenPage(screen.Transform, menu, panel);
        // The order here must match the tab captions on the next line, since a tab knows its page
        // only by index. A new page needs an entry in both lists.
        panel.Pages = [general, keys, screen];
        panel.Tabs = Tabs(box.Transform, panel, [GeneralCaption, KeysCaption, ScreenCaption]);

        var close = UIFactory.Button(box.Transform, CloseCaption, UIFactory.AccentColor, "Fechar");
        // Belongs to the box and not to a page, so it stays in place whichever tab is chosen. It
        // covers the band from 40 to 130 above the box's lower edge, which page controls must
        // leave free.
        close.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 90));
        close.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40;
        close.Click += shade.SceneObject.AddComponent(new ClosePanel { panel = shade.SceneObject }).Close;
        // Hidden only now, because the caption searches above, GetComponentInChildren without
        // includeInactive, skip inactive objects; hiding earlier would make them return null and
        // fail.
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The scene's options panel, or null.</summary>
    public static OptionsPanel? Of(World world) => world.FindComponent<OptionsPanel>(includeInactive: true);

    /// <summary>
    /// Lays out one numbered button per spawn point in a single row under its caption. The row does
    /// not wrap; thirteen buttons fit in the page's width, the last one ending at 1510.
    /// </summary>
    private static void SpawnButtons(World world, Transform box, OptionsMenu menu, float left)
    {
        Caption(box, SpawnCaption, left, -500, 700);
        // Counted once, at build time, so the spawners must already be in the world. With none,
        // the caption stands alone.
        int count = world.FindAllWithTag(PlayerSpawner.SpawnerTag).Count;
        for (int i = 0; i < count; i++)
        {
            // A for loop has one variable shared by the lambdas made in it; without this copy,
            // three buttons would each call Respawn(3). Captions count from 1 and the index from
            // 0, so button "1" calls Respawn(0).
            int at = i;
            var button = UIFactory.Button(box, $"{i + 1}", UIFactory.FieldColor, $"Ponto {i + 1}");
            button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(left + i * 112, -540), new Vector2(96, 76));
            button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 36;
            button.Click += () => menu.Respawn(at);
        }
    }

    /// <summary>
    /// Height kept free at the box's top. Page coordinates start below it, so y -60 on a page is
    /// -180 in the box.
    /// </summary>
    private const float TabBand = 120f;

    /// <summary>
    /// Pages fill the same area and lie over each other; the tabs choose between them through
    /// OptionsPanel.ShowPage.
    /// </summary>
    private static SceneObject Page(Transform pages, string name)
    {
        var page = UIFactory.Element(pages, name);
        page.Stretch();
        return page.SceneObject;
    }

    /// <summary>
    /// Returns the tabs' images in page order, for the panel to keep beside its pages.
    /// </summary>
    private static Image[] Tabs(Transform box, OptionsPanel panel, string[] captions)
    {
        var tabs = new Image[captions.Length];
        const float width = 260f, gap = 16f;
        // Centre of the first tab, measured from the box's middle, so the row stays centred for
        // any number of tabs. Three tabs take 3 * 260 + 2 * 16 = 812, so the centres lie at -276,
        // 0 and 276.
        float x0 = -(captions.Length * width + (captions.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < captions.Length; i++)
        {
            // Copied for the lambda, which would otherwise see the loop variable's final value and
            // ask for a page past the last.
            int page = i;
            var tab = UIFactory.Button(box, captions[i], OptionsPanel.QualityIdle, $"Aba {captions[i]}");
            tab.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(x0 + i * (width + gap), -84), new Vector2(width, 56));
            var text = tab.SceneObject.GetComponentInChildren<Text>()!;
            text.FontSize = 28;
            DriveHud.OneLine(text);
            tab.Click += () => panel.ShowPage(page);
            tabs[i] = tab.SceneObject.GetComponent<Image>()!;
        }
        return tabs;
    }

    // Every action with a button per slot; a click listens for the new key, and the line under the list says what happened.
    private static void KeysPage(Transform page)
    {
        const float left = 70f, width = 1420f, rowHeight = 52f;
        // Offsets from the list's left edge: the action's caption, then three slots 240 apart.
        // There must be one for each entry of KeyColumns, as the loop below indexes both.
        float[] columns = [0f, 700f, 940f, 1180f];
        for (int c = 0; c < KeyColumns.Length; c++)
        {
            var head = UIFactory.Label(page, KeyColumns[c], 24, TextAlign.Left, "Coluna");
            head.Color = HintColor;
            head.Wrap = false;
            // The extra 8 matches the inset of the action captions in the rows, so head and text
            // line up.
            head.Rect.Place(new Vector2(0, 1), new Vector2(left + columns[c] + 8, -16), new Vector2(220, 40));
        }
        var status = UIFactory.Label(page, "", 24, TextAlign.Left, "Aviso");
        DriveHud.OneLine(status);
        status.Rect.Place(new Vector2(0, 1), new Vector2(left, -590), new Vector2(1020, 50));
        // One capture serves the whole page, so the slot buttons and the defaults button share its
        // status line. It has to exist before the rows, whose clicks refer to it.
        var capture = page.SceneObject.AddComponent(new BindingCapture { Status = status });
        var list = UIFactory.ScrollList(page, "Lista Comandos");
        // The list ends at -570, above the status line at -590. Its height of 510 shows nearly ten
        // rows of 52; the rest is reached by scrolling.
        list.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(left, -60), new Vector2(width, 510));
        foreach (var info in KeyBindings.Actions)
        {
            var row = UIFactory.Element(list.Content!.Transform, info.Action.ToString());
            row.SizeDelta = new Vector2(0, rowHeight);
            var caption = UIFactory.Label(row.Transform, info.Caption, 22, TextAlign.Left, "Acao");
            DriveHud.OneLine(caption);
            // Ends 8 short of the first slot column: 8 + 684 = 692 against 700.
            caption.Rect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(columns[1] - 16, rowHeight));
            // The number is cast to BindingSlot, so the enum's values 0 to 2 must stay in the
            // order of the column heads. Column 0 holds the action, hence slot + 1: slot 2 lands
            // at 1180.
            for (int slot = 0; slot < 3; slot++)
                SlotButton(row.Transform, capture, info, (BindingSlot)slot, columns[slot + 1], rowHeight);
        }
        var defaults = UIFactory.Button(page, DefaultsCaption, UIFactory.FieldColor, "Padrao");
        // Its right edge meets the list's, 1150 + 340 = 1490, and its middle line, -615, is that
        // of the status text, which ends at 1090.
        defaults.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(left + width - 340, -583), new Vector2(340, 64));
        defaults.SceneObject.GetComponentInChildren<Text>()!.FontSize = 26;
        defaults.Click += capture.RestoreDefaults;
    }

    // The screen's and the pad's comforts: touch buttons, and (right) how the pad's stick and triggers answer.
    private static void ScreenPage(Transform page, OptionsMenu menu, OptionsPanel panel)
    {
        // The captions here are longer than on the first page, so the controls start further
        // right, at 520.
        const float left = 70f, control = 520f;
        Caption(page, TouchButtonsCaption, left, -60, 420);
        var touch = UIFactory.Dropdown(page, TouchButtons.Captions, "Botoes na tela");
        touch.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(control, -60 + 32), new Vector2(300, 64));
        touch.ValueChanged += menu.SetTouchButtons;
        panel.TouchButtons = touch;
        var note = UIFactory.Label(page, "Automático: aparecem com um clique do mouse neles e somem quando o teclado ou o controle pilota.",
            22, TextAlign.TopLeft, "Nota Botoes");
        note.Color = HintColor;
        note.Rect.Place(new Vector2(0, 1), new Vector2(left, -100), new Vector2(750, 60));

        Caption(page, ScaleCaption, left, -210, 420);
        // Works in whole percent, while the limits and SetInterfaceScale use factors: the limits
        // are multiplied by 100 here and the value divided again below, so 100 becomes 1.
        var scale = SliderAt(page, InterfaceScale.Min * 100, InterfaceScale.Max * 100, 100, control, -210, 180, "Escala");
        scale.WholeNumbers = true;
        scale.ValueChanged += v => menu.SetInterfaceScale(v / 100f);
        panel.Scale = scale;
        var scaleText = UIFactory.Label(page, "100 %", 28, TextAlign.Left, "Valor Escala");
        scaleText.Wrap = false;
        scaleText.Rect.Place(new Vector2(0, 1), new Vector2(control + 190, -210 + 25), new Vector2(100, 50));
        panel.ScaleText = scaleText;
        var fromWindow = UIFactory.Button(page, ScaleFromWindowCaption, UIFactory.FieldColor, "Escala Pela Janela");
        fromWindow.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(control, -260), new Vector2(260, 56));
        fromWindow.SceneObject.GetComponentInChildren<Text>()!.FontSize = 26;
        // Zero is not a size; it is the value sent to leave the scale to the window, as the
        // button's caption says.
        fromWindow.Click += () => menu.SetInterfaceScale(0f);

        Caption(page, PaletteCaption, left, -360, 420);
        var palette = UIFactory.Dropdown(page, Palettes.Captions, "Paleta");
        palette.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(control, -360 + 32), new Vector2(320, 64));
        palette.ValueChanged += menu.SetPalette;
        panel.Palette = palette;

        const float right = 870f, rightControl = 1250f;
        Caption(page, PadCaption, right, -60, 600);
        var pad = new Slider[PadSliders.Length];
        for (int i = 0; i < pad.Length; i++)
        {
            // Declared inside the loop body, so each slider's lambda keeps its own key and no
            // separate copy is needed.
            var (caption, key, min, max) = PadSliders[i];
            // Rows 80 apart, from -140 to -380 for four sliders; the note below uses the same sum
            // and so moves down by itself when a slider is added.
            float y = -140 - i * 80;
            DriveHud.OneLine(Caption(page, caption, right + 20, y, 350));
            // Starts at its minimum and not at a stored setting, and is subscribed only
            // afterwards, so building the page does not write that minimum over the player's
            // choice. The settings key doubles as the object's name.
            pad[i] = SliderAt(page, min, max, min, rightControl, y, 240, key);
            pad[i].ValueChanged += v => menu.SetPadFeel(key, v);
        }
        // Same order as the PadSliders table, so an index into one finds the caption, key and
        // range in the other.
        panel.PadSliders = pad;
        var padNote = UIFactory.Label(page, "A vibração do controle não é possível nesta versão da janela.", 22, TextAlign.TopLeft, "Nota Controle");
        padNote.Color = HintColor;
        padNote.Rect.Place(new Vector2(0, 1), new Vector2(right, -140 - pad.Length * 80), new Vector2(620, 40));
    }

    /// <summary>
    /// Makes the button for one slot of one action. Its text starts empty, and the BindingHint on
    /// it is given that text with the action and slot it stands for.
    /// </summary>
    private static void SlotButton(Transform row, BindingCapture capture, BindingInfo info, BindingSlot slot, float x, float height)
    {
        var button = UIFactory.Button(row, "", UIFactory.FieldColor, slot.ToString());
        // Anchored at the row's middle left; 8 less than the row's height leaves 4 free above and
        // below, so buttons of neighbouring rows do not touch.
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(220, height - 8));
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.FontSize = 24;
        DriveHud.OneLine(text);
        button.SceneObject.AddComponent(new BindingHint { Text = text, Action = info.Action, Slot = slot });
        // The pause key is fixed, since it is also the way out of listening for a key.
        button.Interactable = !info.Fixed;
        // Subscribed for fixed actions as well, so Interactable is what holds their clicks back
        // here. The lambda captures parameters, which are new for each call, so each button keeps
        // its own action and slot.
        button.Click += () => capture.Listen(info.Action, slot);
    }

    /// <summary>
    /// Takes y as the row's middle line: the text is 50 high and its top is put 25 above. Wrapping
    /// is off, so a long caption stays on one line.
    /// </summary>
    private static Text Caption(Transform box, string text, float x, float y, float width = 340)
    {
        var label = UIFactory.Label(box, text, 32, TextAlign.Left, "Legenda");
        label.Wrap = false;
        label.Rect.Place(new Vector2(0, 1), new Vector2(x, y + 25), new Vector2(width, 50));
        return label;
    }

    /// <summary>
    /// The bar is 28 high and starts 12 above y, so at -60 it spans -48 to -76, about level with
    /// the caption.
    /// </summary>
    private static Slider SliderAt(Transform box, float min, float max, float value, float x, float y, float width, string name)
    {
        var slider = UIFactory.Slider(box, min, max, value, name);
        slider.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(x, y + 12), new Vector2(width, 28));
        return slider;
    }

    /// <summary>
    /// Carries its own caption, so it starts in the caption column and is 560 wide. It is built
    /// switched off, and callers subscribe after it returns, so that first state reaches no
    /// handler.
    /// </summary>
    private static Toggle ToggleAt(Transform box, string caption, float x, float y, string name)
    {
        var toggle = UIFactory.Toggle(box, caption, false, name);
        toggle.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(x, y + 32), new Vector2(560, 64));
        return toggle;
    }
}
