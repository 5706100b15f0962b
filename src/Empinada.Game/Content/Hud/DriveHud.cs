/*
 * Assembles the on-screen riding controls as a tree of UI objects and keeps their handles in a
 * DriveControls component, where BikeControls looks up the pads for a bike. Build makes the canvas
 * and pads first, because JoystickKeys, TouchButtons and the gamepad setup read handles that must
 * already be assigned. Pad, Joystick, SpeedPanel, CameraButton, Zoom and Help add one widget group
 * apiece and return the part the caller keeps. Positions are offsets inward from a screen corner
 * or edge, and FeatureHud and LeaveHud fit their own buttons around these, so sizes here affect
 * them too.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;
using Empinada.Game.UI;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the map's drive-controls canvas: throttle and brake, the button and joystick layouts, the camera button,
/// the zoom slider, the speed readout and the key help.</summary>
/// <remarks>Laid out on the 1920×1080 reference screen: steering bottom left, pedals and stunts bottom right, speed top centre.</remarks>
public static class DriveHud
{
    public const string CanvasName = "Canvas Controles";
    public const string SpeedReadoutName = "Painel";
    /// <summary>
    /// LeaveHud uses this value plus one for its own canvas, so a change here moves the leave
    /// button's layer along.
    /// </summary>
    public const int SortOrder = 10;
    public const string HelpCanvasName = "Canvas Ajuda";
    public const string HelpPanelName = "Ajuda Teclas";

    /// <summary>The key list lies over the drive controls, the respawn and leave buttons and the chat.</summary>
    public const int HelpSortOrder = 40;

    /// <summary>Rows the key list holds in one column before it splits into two.</summary>
    public const int HelpRowsPerColumn = 16;

    /// <summary>Every action with its keys, as the help lists them: the bindings in force, then the pad's stick.</summary>
    public static IEnumerable<HelpLine> KeyHelp =>
        KeyBindings.Actions.Select(a => new HelpLine(a.Action, "", a.Caption)).Concat(GamepadBindings.Help.Select(h => new HelpLine(BindingAction.None, h.Keys, h.Action)));

    /// <summary>One line of the key help: an action, whose keys are read from the bindings, or a pad control without one.</summary>
    public readonly record struct HelpLine(BindingAction Action, string FixedKeys, string Caption);

    /// <summary>
    /// Distance from the screen edge in reference units. FeatureHud and LeaveHud offset from it
    /// too, but FeatureHud's fixed heights such as 300 and 530 do not follow a change.
    /// </summary>
    public const float Margin = 48f;

    /// <summary>The speed panel's height at the top of the screen; what sits under the top row starts below it.</summary>
    public const float SpeedPanelHeight = 150f;
    /// <summary>
    /// Space between neighbouring pads; a position adds it once for every pad passed on the way in
    /// from the edge.
    /// </summary>
    private const float Gap = 24f;

    /// <summary>
    /// Idle and held colours come in pairs that Pad gives to HudButtonLook; the held one has the
    /// higher alpha, so a pressed pad is less see-through.
    /// </summary>
    private static readonly Color PadColor = new(0.08f, 0.09f, 0.12f, 0.55f);
    private static readonly Color PadHeld = new(0.95f, 0.55f, 0.10f, 0.9f);
    private static readonly Color ThrottleColor = new(0.12f, 0.45f, 0.24f, 0.7f);
    private static readonly Color ThrottleHeld = new(0.25f, 0.85f, 0.42f, 0.95f);
    private static readonly Color BrakeColor = new(0.50f, 0.12f, 0.12f, 0.7f);
    private static readonly Color BrakeHeld = new(0.92f, 0.25f, 0.22f, 0.95f);
    private static readonly Color HintColor = new(1f, 1f, 1f, 0.6f);

    /// <summary>Builds the canvas in the current scene and returns its root.</summary>
    public static SceneObject Build(World world)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        canvas.SharesMinimum = true;
        var root = canvas.Transform;
        var controls = canvas.SceneObject.AddComponent<DriveControls>();

        // Both anchors are bottom corners: x offsets run negative from the right one and positive
        // from the left one.
        var right = new Vector2(1, 0);
        var left = Vector2.Zero;
        controls.Forward = Pad(root, "Acelerar", "ACELERAR", 1, BindingAction.Throttle, ThrottleColor, ThrottleHeld,
            right, new Vector2(-Margin, Margin), new Vector2(250, 280), 38);
        // x is -48 - 250 - 24 = -322, which clears the throttle and one gap. The brake and
        // steering pads carry tags defined by MobileController0, while BikeControls passes it the
        // throttle, wheelie and stoppie pads by reference.
        controls.Backward = Pad(root, "Freio", "FREIO", -1, BindingAction.Brake, BrakeColor, BrakeHeld,
            right, new Vector2(-Margin - 250 - Gap, Margin), new Vector2(220, 220), 38, MobileController0.BackwardTag);
        // Third pad in from the edge: -48 - 250 - 220 - 2 * 24 = -566.
        controls.Wheelie1 = Pad(root, "Grau", "GRAU", 1, BindingAction.Wheelie1, PadColor, PadHeld,
            right, new Vector2(-Margin - 250 - 220 - 2 * Gap, Margin), new Vector2(180, 180), 32);
        // The upper row starts at 48 + 280 + 24 = 352, above the tallest lower pad, and ends at
        // 502. FeatureHud puts its hold pads at 530, so making this row taller needs a matching
        // change there.
        controls.Wheelie = Pad(root, "Empinar", "EMPINAR", 1, BindingAction.Wheelie, PadColor, PadHeld,
            right, new Vector2(-Margin, Margin + 280 + Gap), new Vector2(250, 150), 34);
        controls.Stoppie = Pad(root, "Stoppie", "RODA DA FRENTE", 1, BindingAction.Stoppie, PadColor, PadHeld,
            right, new Vector2(-Margin - 250 - Gap, Margin + 280 + Gap), new Vector2(220, 150), 34);
        // The two steering pads and their gap span x 48 to 512, the width FeatureHud fills with
        // its three signal buttons.
        controls.Left = Pad(root, "Esquerda", "◂", -1, BindingAction.Left, PadColor, PadHeld,
            left, new Vector2(Margin, Margin), new Vector2(220, 220), 96, MobileController0.LeftTag);
        controls.Right = Pad(root, "Direita", "▸", 1, BindingAction.Right, PadColor, PadHeld,
            left, new Vector2(Margin + 220 + Gap, Margin), new Vector2(220, 220), 96, MobileController0.RightTag);

        // The joystick's area covers the same corner as the steering pads; both layouts are built
        // here and controls holds the handles of both.
        controls.Joystick = Joystick(root);
        // Must come after the pads and the joystick, since the initializer copies the references
        // as they stand at this point.
        canvas.SceneObject.AddComponent(new JoystickKeys
        {
            Joystick = controls.Joystick,
            Left = controls.Left,
            Right = controls.Right,
            Wheelie = controls.Wheelie,
            Stoppie = controls.Stoppie,
        });

        controls.Painel = SpeedPanel(root);
        controls.CameraButton = CameraButton(world, root);
        controls.Zoom = Zoom(root);
        TrickHud.Build(root);
        controls.Help = Help(world, root);
        var features = FeatureHud.Build(root);
        // The zoom entry is the image on the slider's parent, so the backing panel is listed and
        // not the slider alone. That lookup can give null, hence the nullable element type.
        Component?[] touch =
        [
            controls.Forward, controls.Backward, controls.Wheelie1, controls.Wheelie, controls.Stoppie, controls.Left, controls.Right,
            controls.Joystick, controls.CameraButton, controls.Zoom.Transform.Parent?.SceneObject.GetComponent<Image>(),
            features.SetaEsquerdaBtn, features.PiscaAlertaBtn, features.SetaDireitaBtn, features.CorteBtn, features.FaiscaBtn,
            features.SirenBtn, features.SpeakerBtn,
        ];
        // OfType drops null entries before the components are turned into their scene objects.
        canvas.SceneObject.AddComponent(new TouchButtons { Buttons = [.. touch.OfType<Component>().Select(c => c.SceneObject)] });
        canvas.SceneObject.AddComponent<LayoutSwitchKey>();
        // Comes last, when controls already holds the pads, joystick, buttons and help panel.
        GamepadBindings.Apply(controls);
        return canvas.SceneObject;
    }

    /// <summary>
    /// Makes a press-and-hold pad, with the input handler, the look and the key hint's updater on
    /// one scene object. The direction is the sign given to the handler: -1 for brake and left, 1
    /// for the other pads. The tag stays Untagged unless the caller passes one.
    /// </summary>
    private static MobileButtonHandler Pad(Transform parent, string name, string caption, int direction, BindingAction action,
        Color idle, Color held, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string tag = SceneObject.Untagged)
    {
        var image = UIFactory.Panel(parent, idle, 28f, name);
        image.Rect.Place(anchor, position, size);
        image.SceneObject.Tag = tag;
        var label = UIFactory.Label(image.Transform, caption, fontSize, TextAlign.Center, "Label");
        label.Rect.Stretch();
        // Raised by 14 to leave room for the key hint along the bottom edge.
        label.Rect.AnchoredPosition = new Vector2(0, 14);
        // Starts blank; the BindingHint below receives this label together with the action whose
        // keys it shows.
        var hint = UIFactory.Label(image.Transform, "", 24, TextAlign.Bottom, "Tecla");
        hint.Color = HintColor;
        hint.Rect.Stretch();
        // On a stretched rect the size delta is relative to the parent, so -24 makes the hint 24
        // units shorter than the pad.
        hint.Rect.SizeDelta = new Vector2(0, -24);
        OneLine(hint);
        image.SceneObject.AddComponent(new BindingHint { Text = hint, Action = action });
        // The default binding seeds the key, the alternate key and the pad button; Action goes
        // along so the handler also knows which action it serves.
        var b = KeyBindings.Default(action);
        var handler = image.SceneObject.AddComponent(new MobileButtonHandler
            { direction = direction, buttonPress = b.Key, AlternateKey = b.Alternate, GamepadButton = b.Pad, Action = action });
        image.SceneObject.AddComponent(new HudButtonLook { Button = handler, Image = image, Idle = idle, Held = held });
        return handler;
    }

    /// <summary>
    /// Builds the drag area in the bottom left corner, with a ring, a knob and a caption drawn
    /// inside it.
    /// </summary>
    private static FloatingJoystick Joystick(Transform root)
    {
        var stick = UIFactory.Joystick(root);
        var area = stick.SceneObject.GetComponent<UIRect>()!;
        area.Place(Vector2.Zero, Vector2.Zero, new Vector2(760, 620));
        var ring = UIFactory.Panel(area.Transform, new Color(1, 1, 1, 0.12f), 110f, "Repouso");
        // Ring and knob ignore raycasts, so a drag that starts on them reaches the area behind.
        ring.RaycastTarget = false;
        ring.Rect.Place(Vector2.Zero, new Vector2(120, 120), new Vector2(220, 220));
        var knob = UIFactory.Panel(ring.Transform, new Color(1, 1, 1, 0.45f), 50f, "Pino");
        knob.RaycastTarget = false;
        knob.Rect.SizeDelta = new Vector2(100, 100);
        var caption = UIFactory.Label(area.Transform, "arraste para pilotar", 24, TextAlign.Center, "Dica");
        caption.Color = HintColor;
        // Centred under the ring: 80 + 150 equals the ring's centre at 120 + 110 = 230, and the
        // text ends at y 100, below the ring's lower edge at 120.
        caption.Rect.Place(Vector2.Zero, new Vector2(80, 60), new Vector2(300, 40));
        // Radius is half the ring less half the knob, 110 - 50 = 60, so a knob shifted that far
        // still lies inside the ring.
        stick.SceneObject.AddComponent(new JoystickHint { Joystick = stick, Ring = ring.Rect, Knob = knob.Rect, Radius = 60f });
        return stick;
    }

    /// <summary>
    /// Splits the 360 wide panel at 66 percent, about 238 units for the speed and 122 for the gear.
    /// The speed text is returned for controls.Painel, while the gear text goes to a GearReadout
    /// here.
    /// </summary>
    private static Text SpeedPanel(Transform root)
    {
        var panel = UIFactory.Panel(root, UIFactory.PanelColor, 24f, "Velocimetro");
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(360, SpeedPanelHeight));
        var speed = UIFactory.Label(panel.Transform, "0", 92, TextAlign.Center, SpeedReadoutName);
        speed.Wrap = false;
        speed.Rect.AnchorMin = Vector2.Zero;
        speed.Rect.AnchorMax = new Vector2(0.66f, 1);
        speed.Rect.SizeDelta = new Vector2(0, -36);
        speed.Rect.AnchoredPosition = new Vector2(0, 14);
        var unit = UIFactory.Label(panel.Transform, "km/h", 26, TextAlign.Bottom, "Unidade");
        unit.Color = HintColor;
        unit.Rect.AnchorMin = Vector2.Zero;
        unit.Rect.AnchorMax = new Vector2(0.66f, 1);
        unit.Rect.SizeDelta = new Vector2(0, -20);
        var divider = UIFactory.Panel(panel.Transform, new Color(1, 1, 1, 0.18f), 0f, "Divisor");
        divider.RaycastTarget = false;
        // Both x anchors are equal, so the line's width comes from the size delta of 2; vertically
        // it spans 15 to 85 percent, 105 of the panel's 150.
        divider.Rect.AnchorMin = new Vector2(0.66f, 0.15f);
        divider.Rect.AnchorMax = new Vector2(0.66f, 0.85f);
        divider.Rect.SizeDelta = new Vector2(2, 0);
        var gear = UIFactory.Label(panel.Transform, "N", 64, TextAlign.Center, "Marcha");
        gear.Color = UIFactory.AccentColor;
        gear.Rect.AnchorMin = new Vector2(0.66f, 0);
        gear.Rect.AnchorMax = Vector2.One;
        gear.Rect.SizeDelta = new Vector2(0, -36);
        gear.Rect.AnchoredPosition = new Vector2(0, 14);
        var gearCaption = UIFactory.Label(panel.Transform, "MARCHA", 20, TextAlign.Bottom, "Legenda");
        gearCaption.Color = HintColor;
        gearCaption.Rect.AnchorMin = new Vector2(0.66f, 0);
        gearCaption.Rect.AnchorMax = Vector2.One;
        gearCaption.Rect.SizeDelta = new Vector2(0, -22);
        panel.SceneObject.AddComponent(new GearReadout { Text = gear });
        return speed;
    }

    private static Button CameraButton(World world, Transform root)
    {
        var button = UIFactory.Button(root, "CÂMERA", UIFactory.PanelColor, "Camera");
        button.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-Margin, -Margin), new Vector2(260, 84));
        var caption = button.SceneObject.GetComponentInChildren<Text>()!;
        caption.FontSize = 30;
        OneLine(caption);
        // The switcher is looked up at click time, since the owned bike need not exist when the
        // HUD is built; without one the click does nothing.
        button.Click += () => LocalSwitcher(world)?.SwitchCamera();
        button.SceneObject.AddComponent(new KeyButton { Button = button, Action = BindingAction.Camera });
        button.SceneObject.AddComponent(new BindingHint { Text = caption, Action = BindingAction.Camera, Template = "CÂMERA  ({0})" });
        return button;
    }

    /// <summary>The camera switcher of the locally owned bike, or null without one.</summary>
    public static TrocarCamera? LocalSwitcher(World world) =>
        MotoController.GetOwner(world)?.Transform.Find(TrocarCamera.ObjectName)?.SceneObject.GetComponent<TrocarCamera>();

    private static Slider Zoom(Transform root)
    {
        var group = UIFactory.Panel(root, UIFactory.PanelColor, 18f, "Zoom");
        // Sits below the camera button: the margin, its height of 84 and a gap of 16 put the top
        // at -148.
        group.Rect.Place(Vector2.One, new Vector2(-Margin, -Margin - 84 - 16), new Vector2(260, 84));
        var label = UIFactory.Label(group.Transform, "ZOOM", 22, TextAlign.TopLeft, "Legenda");
        label.Color = HintColor;
        label.Rect.Stretch();
        label.Rect.SizeDelta = new Vector2(-32, -16);
        var slider = UIFactory.Slider(group.Transform, name: "Slider");
        slider.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 24));
        slider.SceneObject.AddComponent(new ZoomSlider { zoomSlider = slider });
        return slider;
    }

    /// <summary>
    /// Builds the help button and the closed key list, and returns the list's panel rather than its
    /// canvas.
    /// </summary>
    private static SceneObject Help(World world, Transform root)
    {
        var open = UIFactory.Button(root, "Ajuda", UIFactory.PanelColor, "Ajuda");
        // LeaveHud places its button at Margin + 200 + 16, repeating this width, so widening the
        // help button needs the same change there.
        open.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(Margin, -Margin), new Vector2(200, 64));
        var openCaption = open.SceneObject.GetComponentInChildren<Text>()!;
        openCaption.FontSize = 28;
        OneLine(openCaption);
        open.SceneObject.AddComponent(new BindingHint { Text = openCaption, Action = BindingAction.Help, Template = "{0}  Ajuda" });
        // Runs the lazy KeyHelp query once, so the count and the indexing below see the same
        // lines.
        var help = KeyHelp.ToList();

        // The list has a canvas of its own above every other piece of the HUD, so nothing shows through or over it.
        // A long list goes into two columns so it still fits the reference screen.
        var canvas = UIFactory.Canvas(world, HelpCanvasName, HelpSortOrder);
        int columns = help.Count > HelpRowsPerColumn ? 2 : 1;
        // Rounds up, so an odd count puts the extra line in the first column: 21 lines give 11
        // rows, 11 on the left and 10 on the right. An empty list gives 0 rows, but then the loop
        // that divides by rows does not run.
        int rows = (help.Count + columns - 1) / columns;
        float rowHeight = columns == 1 ? 52f : 46f, fontSize = columns == 1 ? 30f : 26f;
        float keysWidth = columns == 1 ? 300f : 250f, actionWidth = columns == 1 ? 760f : 560f;
        // Left inset, keys, gap and caption: 1140 for a single column, 890 for each of two.
        float columnWidth = 40 + keysWidth + 40 + actionWidth;
        // 150 leaves room for the title and 130 for the note; 21 lines give 150 + 11 * 46 + 130 =
        // 786.
        float height = 150 + rows * rowHeight + 130;
        var panel = UIFactory.Panel(canvas.Transform, new Color(0.06f, 0.07f, 0.09f, 0.985f), 24f, HelpPanelName);
        // Two columns need 2 * 890 + 40 = 1820; one needs 1140 + 40 = 1180, which equals the lower
        // limit.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Math.Max(1180, columns * columnWidth + 40), height));
        // Asks for 20 units more than the centred panel on every side.
        canvas.MinimumSize = panel.Rect.SizeDelta + new Vector2(40, 40);
        var title = UIFactory.Label(panel.Transform, "CONTROLES", 48, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -56);
        for (int i = 0; i < help.Count; i++)
        {
            // Integer division picks the column and the remainder picks the row, so the first
            // column fills from the top before the second starts. With 21 lines, i = 13 gives
            // column 1 and row 2: x = 890, y = -120 - 2 * 46 = -212.
            float x = i / rows * columnWidth;
            float y = -120 - i % rows * rowHeight;
            var keys = HelpKeys(panel.Transform, help[i], fontSize);
            keys.Rect.Place(new Vector2(0, 1), new Vector2(x + 40, y), new Vector2(keysWidth, rowHeight));
            var action = UIFactory.Label(panel.Transform, help[i].Caption, fontSize, TextAlign.Left, "Acao");
            OneLine(action);
            action.Rect.Place(new Vector2(0, 1), new Vector2(x + 40 + keysWidth + 40, y), new Vector2(actionWidth, rowHeight));
        }
        var note = UIFactory.Label(panel.Transform,
            "No modo joystick, arraste com o mouse no canto inferior esquerdo ou use o analógico esquerdo do controle; as teclas também movem o joystick.",
            24, TextAlign.TopLeft, "Nota");
        note.Color = HintColor;
        note.Rect.Place(new Vector2(0, 0), new Vector2(40, 30), new Vector2(1100, 100));
        panel.SceneObject.SetActive(false);

        // Attached to the canvas, which is left active, and not to the panel that was just hidden.
        var overlay = canvas.SceneObject.AddComponent(new HelpOverlay { Panel = panel.SceneObject });
        open.Click += overlay.Toggle;
        return panel.SceneObject;
    }

    /// <summary>The keys column of a line of the key help: the action's keys and pad button as bound now, or for the pad's
    /// own lines (which have no action) the pad control they name.</summary>
    public static Text HelpKeys(Transform parent, HelpLine line, float fontSize, TextAlign align = TextAlign.Right)
    {
        var keys = UIFactory.Label(parent, line.FixedKeys, fontSize, align, "Teclas");
        keys.Color = UIFactory.AccentColor;
        OneLine(keys);
        // Lines with an action arrive from KeyHelp with empty fixed text and depend on this hint;
        // lines without one keep the text set above.
        if (line.Action != BindingAction.None)
            keys.SceneObject.AddComponent(new BindingHint { Text = keys, Action = line.Action, WithPad = true });
        return keys;
    }

    /// <summary>A line of the key lists: kept on one line, drawn smaller where the column is narrow, cut with "…" past that.</summary>
    public static void OneLine(Text text)
    {
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.Ellipsis = true;
    }
}
