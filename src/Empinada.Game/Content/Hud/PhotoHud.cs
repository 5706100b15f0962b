/*
 * Assembles photo mode for the map and leaves it switched off. Build makes the enter button, a
 * camera object and the photo canvas, then ties their clicks to one cameraPrint component. That
 * component holds two lists, controllerGame with the riding canvases and upAndDown with the photo
 * controls, and its activate serves both the enter and the leave button. The private helpers make
 * single widgets and hand back what Build still has to wire. Riding objects are looked up by name
 * or tag while Build runs, so they must exist by then.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Rider;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.UI.Photo;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds photo mode on the map: its button under the zoom, the free camera, and the photo controls — two joysticks,
/// up and down, leave, save, rider, pose, grid, sun, and a notice that says where the photo went.</summary>
public static class PhotoHud
{
    /// <summary>
    /// Also a lookup key: Build searches for this name to put the enter button's own canvas among
    /// the riding objects.
    /// </summary>
    public const string ButtonCanvasName = "Canvas Foto Botao";
    public const string CanvasName = "Canvas Foto";
    public const string CameraName = "Camera Foto";
    public const string ControlsName = "Controles Foto";
    public const string EnterCaption = "FOTO  (P)";
    public const string LeaveCaption = "SAIR DA FOTO  (P)";
    public const string SaveCaption = "SALVAR FOTO  (F12)";
    public const string RiderCaption = "PILOTO";
    public const string PoseCaption = "POSE";
    public const string GridCaption = "GRADE";
    public const string HideCaption = "SEGURE: LIMPAR TELA";
    public const string UpCaption = "▴ SUBIR";
    public const string DownCaption = "▾ DESCER";
    public const string SunCaption = "SOL";

    /// <summary>The chat's canvas, hidden with the rest of the ride.</summary>
    public const string ChatCanvasName = "Canvas Chat";

    /// <summary>Seconds the "Foto salva em …" notice stays up.</summary>
    public const float NoticeSeconds = 5f;

    private static readonly Color HintColor = new(1f, 1f, 1f, 0.65f);

    /// <summary>The photo poses: what each turns on the rider, in degrees about each bone's own axes.</summary>
    public static readonly (string Title, (string Bone, Vector3 Euler)[] Turns)[] Poses =
    [
        ("Braço erguido", [(HumanoidSkeleton.Side(false, "Arm"), new Vector3(0f, 0f, 70f)), (HumanoidSkeleton.Side(false, "ForeArm"), new Vector3(0f, 0f, 30f)), (HumanoidSkeleton.Head, new Vector3(-10f, -25f, 0f))]),
        ("Olhando para trás", [(HumanoidSkeleton.Spine1, new Vector3(0f, 25f, 0f)), (HumanoidSkeleton.Spine2, new Vector3(0f, 20f, 0f)), (HumanoidSkeleton.Head, new Vector3(0f, 45f, 0f))]),
        ("De pé na moto", [(HumanoidSkeleton.Spine, new Vector3(-20f, 0f, 0f)), (HumanoidSkeleton.Head, new Vector3(-15f, 0f, 0f)), (HumanoidSkeleton.Side(true, "UpLeg"), new Vector3(-35f, 0f, 0f)), (HumanoidSkeleton.Side(false, "UpLeg"), new Vector3(-35f, 0f, 0f))]),
    ];

    /// <summary>Builds photo mode; call once the drive controls, the respawn and leave buttons, the chat, the plaza's buttons and the riding camera exist.</summary>
    public static cameraPrint Build(World world)
    {
        var buttonCanvas = UIFactory.Canvas(world, ButtonCanvasName, DriveHud.SortOrder);
        buttonCanvas.SharesMinimum = true;
        var enter = UIFactory.Button(buttonCanvas.Transform, EnterCaption, UIFactory.PanelColor, "Foto");
        // Counted down from the top right corner: 2 * (84 + 16) = 200 below the margin, so two
        // buttons of this height, with their gaps, fit above this one.
        enter.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-DriveHud.Margin, -DriveHud.Margin - 2 * (84 + 16)), new Vector2(260, 84));
        enter.SceneObject.GetComponentInChildren<Text>()!.FontSize = 30;
        BindingHint.Follow(enter, BindingAction.Photo);

        var cameraObject = world.CreateObject(CameraName);
        // The mover goes on the parent and the lens on a child, so the body that moves and the
        // view keep separate transforms.
        cameraObject.AddComponent(new CharacterMover { Radius = 0.25f, Height = 0.5f, StepOffset = 0f });
        var view = cameraObject.CreateChild("Camera");
        view.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.2f, FarClip = 1000f });

        // Two above the drive controls, which also puts it one above the respawn canvas.
        var canvas = UIFactory.Canvas(world, CanvasName, DriveHud.SortOrder + 2);
        var root = canvas.Transform;
        // Gathers the joysticks and the button column under one stretched parent, so switching
        // this single object hides them together. Whatever has to outlast that hangs from the root
        // instead.
        var controls = UIFactory.Element(root, ControlsName);
        controls.Stretch();
        var c = controls.Transform;
        var mover = Joystick(c, Vector2.Zero, "Mover", "MOVER  (WASD / analógico)");
        var looker = Joystick(c, new Vector2(1, 0), "Olhar", "OLHAR  (setas / botão direito do mouse)");

        // Both joysticks must exist before this point, and the riding camera too, because it is
        // looked up by its tag only here.
        var photo = cameraObject.AddComponent(new cameraPrint
        {
            controllerJoystick = mover,
            cameraJoystick = looker,
            mainCamera = world.FindWithTag(Camera.MainCameraTag),
        });
        foreach (var name in new[] { DriveHud.CanvasName, RespawnHud.CanvasName, LeaveHud.CanvasName, ChatCanvasName, MapProps.CanvasName, ButtonCanvasName })
        {
            // A canvas that is absent at this moment is skipped without an error and not looked
            // for again, so one built later would miss the list.
            if (world.Find(name) is { } o)
                photo.controllerGame.Add(o);
        }
        enter.Click += photo.activate;

        // 520 matches the height of the look joystick's area. The buttons are 100 tall and 120
        // apart, which leaves 20 between them.
        var up = UpDown(root, UpCaption, "Subir", 1f, 640, photo);
        var down = UpDown(root, DownCaption, "Descer", -1f, 520, photo);
        // This assignment replaces the list, so anything put in earlier would be lost; further
        // controls have to be added after it.
        photo.upAndDown = [controls.SceneObject, up, down];

        var leave = Column(c, LeaveCaption, 0, UIFactory.AccentColor);
        leave.Click += photo.activate;
        BindingHint.Follow(leave, BindingAction.Photo);
        var save = Column(c, SaveCaption, 1, UIFactory.PanelColor);
        var rider = Column(c, RiderCaption, 2, UIFactory.PanelColor);
        rider.Click += photo.ToggleCharacterMoto;
        var pose = Column(c, PoseCaption, 3, UIFactory.PanelColor);
        var grid = Column(c, GridCaption, 4, UIFactory.PanelColor);
        Sun(world, c, 5);
        // Sits on the root because it toggles the controls object and would disappear along with
        // it if it were a child. Row 6.5 starts 6.5 * 96 = 624 below the margin, while the sun box
        // in row 5 ends at 480 + 80 = 560, so a gap of 64 sets this button apart.
        var clean = Column(root, HideCaption, 6.5f, UIFactory.PanelColor);
        clean.SceneObject.GetComponentInChildren<Text>()!.FontSize = 22;
        clean.SceneObject.AddComponent(new ButtonController { objectToToggle = controls.SceneObject });
        photo.upAndDown.Add(clean.SceneObject);

        // The guide lines hang from the root, so clearing the controls away does not take them
        // along.
        var grids = Grid(root);
        grid.SceneObject.AddComponent(new ActivateObject { objectToActivate = grids, button = grid });

        var (notice, noticeText) = Notice(root);
        // Placed on the canvas object, which Build leaves active, and not on one of the controls
        // it switches off. The notice comes in two parts so that the box can be shown and its text
        // filled separately.
        var capture = canvas.SceneObject.AddComponent(new PhotoCapture { PhotoCamera = photo, Notice = notice, NoticeText = noticeText });
        save.Click += capture.Capture;
        var shutter = save.SceneObject.AddComponent(new AudioSource { Clip = UtilitySounds.Shutter(), Volume = 0.7f });
        save.Click += shutter.Play;

        // One cycle object is shared: the pose button calls it, the camera component holds it and
        // the RiderPoser is given it, so all three work from the same chosen pose.
        var cycle = Cycle(world, canvas.SceneObject);
        pose.Click += cycle.setPose;
        photo.poses = cycle;
        canvas.SceneObject.AddComponent(new RiderPoser { Cycle = cycle });
        canvas.SceneObject.AddComponent(new PhotoKeys { PhotoCamera = photo });

        // Has to follow the last addition to the list, since a control added afterwards would stay
        // on the screen during the ride.
        foreach (var o in photo.upAndDown)
            o.SetActive(false);
        // Inactive from the start, which is why Of must include inactive objects in its search;
        // without that it would return null until photo mode is first opened.
        cameraObject.SetActive(false);
        return photo;
    }

    /// <summary>The map's photo mode, or null outside the map.</summary>
    public static cameraPrint? Of(World world) => world.FindComponent<cameraPrint>(includeInactive: true);

    /// <summary>
    /// Makes a joystick whose touch area is 700 by 520 in the corner given by the anchor: (0, 0) is
    /// the lower left, (1, 0) the lower right. The caption and the resting ring are decoration and
    /// take no raycasts, so a touch on them still reaches the stick.
    /// </summary>
    private static FloatingJoystick Joystick(Transform parent, Vector2 anchor, string name, string caption)
    {
        var stick = UIFactory.Joystick(parent, name);
        var area = stick.SceneObject.GetComponent<UIRect>()!;
        area.Place(anchor, Vector2.Zero, new Vector2(700, 520));
        var label = UIFactory.Label(area.Transform, caption, 24, TextAlign.Center, "Dica");
        label.Color = HintColor;
        label.RaycastTarget = false;
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(660, 40));
        // The corner radius of 110 is half the side of 220, which rounds the square panel into a
        // circle.
        var ring = UIFactory.Panel(area.Transform, new Color(1, 1, 1, 0.12f), 110f, "Repouso");
        ring.RaycastTarget = false;
        ring.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        return stick;
    }

    /// <summary>
    /// Makes a hold button for vertical flight: pressing sends the direction to the camera
    /// component and releasing sends 0, so motion lasts as long as the press. The returned object
    /// goes into the list of photo controls.
    /// </summary>
    private static SceneObject UpDown(Transform root, string caption, string name, float direction, float y, cameraPrint photo)
    {
        var button = UIFactory.Button(root, caption, UIFactory.PanelColor, name);
        // Left of the button column, above the look joystick.
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-DriveHud.Margin - 340 - 24, y), new Vector2(240, 100));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 32;
        button.PointerDown += _ => photo.setVertical(direction);
        button.PointerUp += _ => photo.setVertical(0f);
        var hum = button.SceneObject.AddComponent(new AudioSource { Loop = true, Volume = 0.4f });
        button.SceneObject.AddComponent(new SoundAndDisableScriptButton { audioSource = hum, audioClip = UtilitySounds.Hum() });
        return button.SceneObject;
    }

    /// <summary>
    /// Places a button in the right-hand column. A row is 96 high, 80 for the button and 16 for the
    /// gap, so row 2 starts 192 below the margin; the row is a float to allow a half step. The
    /// caption also becomes the object's name.
    /// </summary>
    private static Button Column(Transform parent, string caption, float row, Color color)
    {
        var button = UIFactory.Button(parent, caption, color, caption);
        button.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-DriveHud.Margin, -DriveHud.Margin - row * 96), new Vector2(340, 80));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 28;
        return button;
    }

    /// <summary>The sun turned about the vertical by a slider, so a photo can be lit from where the player likes.</summary>
    private static void Sun(World world, Transform parent, int row)
    {
        var box = UIFactory.Panel(parent, UIFactory.PanelColor, 14f, "Sol");
        box.Rect.Place(Vector2.One, new Vector2(-DriveHud.Margin, -DriveHud.Margin - row * 96), new Vector2(340, 80));
        var label = UIFactory.Label(box.Transform, SunCaption, 22, TextAlign.TopLeft, "Legenda");
        label.Color = HintColor;
        label.Rect.Stretch();
        label.Rect.SizeDelta = new Vector2(-24, -12);
        var sun = world.FindComponent<Light>();
        float heading = sun == null ? 0f : Quat.ToEuler(sun.Transform.Rotation).Y;
        // Folds the angle into the half turn either side of zero so that it fits the slider, where
        // one unit is ten degrees. A heading of 300 becomes -60 and the slider starts at -6; a
        // heading of 90 stays and starts at 9.
        heading = heading > 180f ? heading - 360f : heading;
        var slider = UIFactory.Slider(box.Transform, -18f, 18f, heading / 10f, "Slider");
        slider.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 24));
        // Without a light the box is still built, with its slider at 0, but no pivot is made for
        // it.
        if (sun == null)
            return;
        // The slider turns a pivot about the vertical; the sun keeps its height in the sky beneath it.
        var pivot = world.CreateObject("Sol Pivo");
        // The pivot starts at the same heading as the slider, so the two agree before the player
        // touches anything.
        pivot.Transform.Rotation = Quat.Euler(0f, heading, 0f);
        // Read before the reparenting and written back after it, so the light keeps its direction
        // although its new parent is already turned.
        var rotation = sun.Transform.Rotation;
        sun.Transform.SetParent(pivot.Transform);
        sun.Transform.Rotation = rotation;
        pivot.AddComponent(new RotateAndScaleSlider { rotationSlider = slider });
    }

    /// <summary>
    /// Draws two upright and two level lines at one and two thirds of the screen, hidden until
    /// asked for. On a canvas 1920 wide the upright ones stand at 640 and 1280.
    /// </summary>
    private static SceneObject Grid(Transform root)
    {
        var grid = UIFactory.Element(root, "Grade");
        grid.Stretch();
        foreach (float at in new[] { 1f / 3f, 2f / 3f })
        {
            var v = UIFactory.Panel(grid.Transform, new Color(1, 1, 1, 0.35f), 0f, "Vertical");
            v.RaycastTarget = false;
            // Equal anchors on one axis and the full span on the other make a line that stretches
            // with the screen; the size delta then gives only its thickness of 2.
            v.Rect.AnchorMin = new Vector2(at, 0);
            v.Rect.AnchorMax = new Vector2(at, 1);
            v.Rect.SizeDelta = new Vector2(2, 0);
            var h = UIFactory.Panel(grid.Transform, new Color(1, 1, 1, 0.35f), 0f, "Horizontal");
            h.RaycastTarget = false;
            h.Rect.AnchorMin = new Vector2(0, at);
            h.Rect.AnchorMax = new Vector2(1, at);
            h.Rect.SizeDelta = new Vector2(0, 2);
        }
        grid.SceneObject.SetActive(false);
        return grid.SceneObject;
    }

    /// <summary>
    /// Makes the hidden message box at the top centre. Its DisableAndEnable component is given the
    /// display time, and the caller gets the box and the label, which stays empty until a message
    /// is written.
    /// </summary>
    private static (SceneObject Notice, Text Text) Notice(Transform root)
    {
        var box = UIFactory.Panel(root, UIFactory.PanelColor with { A = 0.95f }, 16f, "Aviso Foto");
        box.RaycastTarget = false;
        box.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -DriveHud.Margin), new Vector2(1100, 80));
        var text = UIFactory.Label(box.Transform, "", 28, TextAlign.Center, "Texto");
        text.Rect.Stretch();
        text.Rect.SizeDelta = new Vector2(-30, 0);
        box.SceneObject.AddComponent(new DisableAndEnable { time = NoticeSeconds });
        box.SceneObject.SetActive(false);
        return (box.SceneObject, text);
    }

    /// <summary>
    /// Builds one object for the normal pose and one for each entry of Poses. Only the normal one
    /// starts active, and it carries no RiderPose, so it stands for the rider without extra turns.
    /// </summary>
    private static changePosePrint Cycle(World world, SceneObject canvas)
    {
        var holder = world.CreateObject("Poses Foto");
        var normal = holder.CreateChild("Pose Normal");
        var cycle = canvas.AddComponent(new changePosePrint { originalPose = normal });
        foreach (var (title, turns) in Poses)
        {
            var o = holder.CreateChild($"Pose {title}");
            // The spread makes a new collection, so changing a pose's turns at run time leaves the
            // static table as it was.
            o.AddComponent(new RiderPose { Title = title, Turns = [.. turns] });
            o.SetActive(false);
            cycle.poses.Add(o);
        }
        return cycle;
    }
}
