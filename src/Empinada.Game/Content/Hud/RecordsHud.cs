/*
 * Builds the wheelie meter, the room board and the instant replay, and wires them to the
 * components that run them. The three panels start hidden, and their components sit on the parent
 * canvas objects, which stay active here, so they can bring the panels back. Build makes the
 * replay before the pause entry because the entry's click calls into it. The drive canvas and the
 * pause panel must exist beforehand; if either is missing, an error is logged and only the piece
 * that depends on it is left out.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using Empinada.Game.Records;
using Empinada.Game.Records.Replay;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the map's records pieces: the wheelie meter under the speed readout, the room board held on Tab, the instant
/// replay with its controls at the bottom centre, and the replay's entry in the pause panel.</summary>
public static class RecordsHud
{
    public const string MeterName = "Medidor Empinada";
    public const string BoardCanvasName = "Canvas Placar";
    public const string BoardPanelName = "Placar";
    public const string BoardTitle = "PLACAR DA SALA — EMPINADAS";
    public const string ReplayCanvasName = "Canvas Replay";
    public const string ReplayPanelName = "Replay";
    public const string ReplayCaption = "Replay (F3)";
    public const string LeaveReplayCaption = "Voltar ao vivo (F3)";

    /// <summary>Riders the board lists at most.</summary>
    public const int BoardRows = 16;

    /// <summary>The board lies over the drive controls, under the key list and the pause panel.</summary>
    public const int BoardSortOrder = DriveHud.HelpSortOrder - 10;

    /// <summary>The replay controls lie over the drive controls and the board, under the key list.</summary>
    public const int ReplaySortOrder = DriveHud.HelpSortOrder - 5;

    private static readonly Color Muted = new(1f, 1f, 1f, 0.7f);
    private static readonly Color Gold = new(1f, 0.84f, 0.2f);

    /// <summary>The latched seconds: greyed, because they count for nothing.</summary>
    private static readonly Color Latched = new(0.62f, 0.64f, 0.68f);

    /// <summary>Builds every piece; the drive controls and the pause panel must be built already.</summary>
    public static void Build(World world)
    {
        // Without the drive canvas the meter has no parent and is skipped, while the board and the
        // replay, which have canvases of their own, are still built.
        if (world.Find(DriveHud.CanvasName) is { } drive)
            Meter(drive.Transform);
        else
            world.Log.Error("The wheelie meter needs the drive controls' canvas.");
        Board(world);
        var replay = Replay(world);
        PauseEntry(world, replay);
    }

    /// <summary>
    /// Adds the meter's panel to the drive canvas and hands its labels to a WheelieMeterHud. That
    /// component goes on the root and not on the panel, because the panel is switched off at the
    /// end.
    /// </summary>
    private static void Meter(Transform root)
    {
        var panel = UIFactory.Panel(root, UIFactory.PanelColor, 20f, MeterName);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -DriveHud.Margin - 150 - 16), new Vector2(420, 184));
        var title = UIFactory.Label(panel.Transform, "EMPINADA", 24, TextAlign.Top, "Titulo");
        title.Color = UIFactory.AccentColor;
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -16);
        var figures = UIFactory.Label(panel.Transform, "", 52, TextAlign.Center, "Valores");
        // Keeps the large figures on one line, however long they get.
        figures.Wrap = false;
        figures.Rect.Stretch();
        figures.Rect.AnchoredPosition = new Vector2(0, 4);
        var note = UIFactory.Label(panel.Transform, WheelieMeterHud.RecordCaption, 28, TextAlign.Bottom, "Nota");
        note.Color = Gold;
        note.Rect.Stretch();
        note.Rect.SizeDelta = new Vector2(0, -14);
        // Between the figures and the note, so a latched run that is also a record shows both.
        var latched = UIFactory.Label(panel.Transform, "", 24, TextAlign.Bottom, "Trava");
        latched.Color = Latched;
        latched.Rect.Stretch();
        // Leaves a rect 184 - 90 = 94 tall, against 170 for the note, so this bottom-aligned text
        // rides above the note instead of covering it.
        latched.Rect.SizeDelta = new Vector2(0, -90);
        panel.SceneObject.SetActive(false);
        root.SceneObject.AddComponent(new WheelieMeterHud { Panel = panel.SceneObject, TitleText = title, Figures = figures, Note = note, LatchedText = latched });
    }

    /// <summary>
    /// Builds the board with a fixed set of empty labels that RoomBoard receives in order from the
    /// top, so showing riders means filling rows and not creating them.
    /// </summary>
    private static void Board(World world)
    {
        var canvas = UIFactory.Canvas(world, BoardCanvasName, BoardSortOrder);
        const float rowHeight = 44f;
        var panel = UIFactory.Panel(canvas.Transform, new Color(0.06f, 0.07f, 0.09f, 0.975f), 24f, BoardPanelName);
        // With 16 rows of 44 the panel is 150 + 704 = 854 tall. The first row starts at 124 and
        // the last ends at 124 + 704 = 828, which leaves 26 below; a change to BoardRows carries
        // through here by itself.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 150 + BoardRows * rowHeight));
        var title = UIFactory.Label(panel.Transform, BoardTitle, 40, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -48);
        var hint = UIFactory.Label(panel.Transform, "melhor empinada de cada piloto nesta sessão · solte Tab para fechar", 22, TextAlign.Top, "Dica");
        hint.Color = Muted;
        hint.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(940, 34));
        var rows = new List<Text>();
        for (int i = 0; i < BoardRows; i++)
        {
            var row = UIFactory.Label(panel.Transform, "", 30, TextAlign.Left, $"Linha {i + 1}");
            row.Wrap = false;
            row.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -124 - i * rowHeight), new Vector2(920, rowHeight));
            rows.Add(row);
        }
        panel.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent(new RoomBoard { Panel = panel.SceneObject, RowTexts = rows });
    }

    /// <summary>
    /// Builds the replay panel in two passes, since the parts refer to each other: the component
    /// needs the slider and clock, the buttons need the component's methods, and the component then
    /// needs the button labels.
    /// </summary>
    private static InstantReplay Replay(World world)
    {
        var canvas = UIFactory.Canvas(world, ReplayCanvasName, ReplaySortOrder);
        var panel = UIFactory.Panel(canvas.Transform, UIFactory.PanelColor, 20f, ReplayPanelName);
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, DriveHud.Margin), new Vector2(640, 270));
        var title = UIFactory.Label(panel.Transform, "REPLAY", 30, TextAlign.TopLeft, "Titulo");
        title.Color = UIFactory.AccentColor;
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(24, -14), new Vector2(300, 40));
        var clock = UIFactory.Label(panel.Transform, "", 30, TextAlign.TopRight, "Tempo");
        clock.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -14), new Vector2(300, 40));
        // The slider runs from 0 to the replay's length, so its value reads directly as a position
        // in seconds.
        var timeline = UIFactory.Slider(panel.Transform, 0f, InstantReplay.Seconds, 0f, "Linha do tempo");
        timeline.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(592, 32));

        // LiveHud is null when the drive canvas is absent; the lookup tolerates that and the
        // replay is built regardless.
        var replay = canvas.SceneObject.AddComponent(new InstantReplay
        {
            Panel = panel.SceneObject, Timeline = timeline, Clock = clock, LiveHud = world.Find(DriveHud.CanvasName)?.GetComponent<Canvas>(),
        });
        // Three buttons of 190 with gaps of 11 start at 24, 225 and 426 and end at 616, which is
        // 24 short of the panel's 640. The lower row reaches the same edge with two of 291 and a
        // gap of 10.
        var size = new Vector2(190, 64);
        var pause = Control(panel.Transform, "Pausar", new Vector2(24, -120), size, replay.TogglePause);
        var speed = Control(panel.Transform, "Velocidade", new Vector2(225, -120), size, replay.NextSpeed);
        var camera = Control(panel.Transform, "Câmera", new Vector2(426, -120), size, replay.ToggleCamera);
        Control(panel.Transform, "Próxima moto (I)", new Vector2(24, -196), new Vector2(291, 58), replay.NextTarget);
        BindingHint.Follow(Control(panel.Transform, LeaveReplayCaption, new Vector2(325, -196), new Vector2(291, 58), replay.Leave, UIFactory.AccentColor),
            BindingAction.Replay);
        // These labels exist only now, after the buttons; they are handed over so that the
        // component can rewrite the captions as its state changes.
        replay.PauseCaption = pause;
        replay.SpeedCaption = speed;
        replay.CameraCaption = camera;
        panel.SceneObject.SetActive(false);
        return replay;
    }

    /// <summary>
    /// Makes a button measured from the panel's top left corner, so a y of -120 lies 120 below the
    /// top edge. It returns the label, not the button, because callers need only the text
    /// afterwards; a colour left out becomes the field colour.
    /// </summary>
    private static Text Control(Transform parent, string caption, Vector2 at, Vector2 size, Action click, Color? color = null)
    {
        var button = UIFactory.Button(parent, caption, color ?? UIFactory.FieldColor, caption);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), at, size);
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.FontSize = 22;
        button.Click += click;
        return text;
    }

    private static void PauseEntry(World world, InstantReplay replay)
    {
        // Matches only a menu that exists and already has its panel, so the code below can add to
        // it without further checks.
        if (PauseHud.Of(world) is not { Panel: not null } menu)
        {
            world.Log.Error("The replay's pause entry needs the pause panel.");
            return;
        }
        var button = PauseHud.AddEntry(menu, ReplayCaption, "Replay");
        BindingHint.Follow(button, BindingAction.Replay);
        button.Click += () =>
        {
            // The menu closes first, so that the replay is entered with the pause panel already
            // out of the way.
            menu.Close();
            replay.Enter();
        };
    }
}
