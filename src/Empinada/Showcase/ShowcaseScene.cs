/*
 * Builds a demonstration scene entirely in code: camera, light, props, a motorcycle made of simple
 * meshes, a sign and an interface that acts on them. Build is the entry point and calls the
 * private builders in order, since the interface looks up objects made earlier. After that,
 * control passes to the components and to the event handlers attached in BuildInterface, which
 * reach the bike's parts by name. AddBenchMeshes is separate and only adds load for measuring.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Showcase;

/// <summary>A small scene built in code that shows what the engine draws until the game's own scenes exist:
/// a lit bike-like model casting a shadow, a glowing lamp, sparks, a world label, and interface controls.</summary>
internal static class ShowcaseScene
{
    /// <summary>
    /// PlayCommand.LoadFirstScene compares --scene with this name exactly and builds the scene
    /// directly, without looking it up in world.Scenes.
    /// </summary>
    public const string Name = "showcase";

    /// <summary>The text shown in the top panel; it carries every accent the font must cover.</summary>
    public const string Message = "Não foi possível conectar — ção, é, ã, õ, ü";

    public static void Build(World world)
    {
        var look = RenderSettings.Of(world);
        look.SkyColor = new Color(0.55f, 0.72f, 0.90f);
        look.FogColor = new Color(0.62f, 0.75f, 0.88f);
        look.FogStart = 30f;
        look.FogEnd = 160f;

        var cam = world.CreateObject("Main Camera", new Vector3(0, 3.2f, -8.5f));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { FieldOfView = 55f, FarClip = 400f });
        // These values reproduce the camera's starting point. At yaw 0 the orbit gives (0, 0.9 +
        // 2.3, -8.5) = (0, 3.2, -8.5), so the view does not jump on the first frame; change both
        // places together.
        cam.AddComponent(new ShowcaseOrbit { Target = new Vector3(0, 0.9f, 0), Distance = 8.5f, Height = 3.2f });

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f, Color = new Color(1f, 0.96f, 0.88f), Shadows = LightShadows.Soft });

        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        var checker = Texture2D.Checker(256, 8, new Color(0.42f, 0.45f, 0.40f), new Color(0.36f, 0.39f, 0.35f));
        ground.AddComponent<MeshRenderer>().Set(Meshes.Plane(120, 120, 30), new Material("Ground") { MainTexture = checker });

        var bike = BuildBike(world);
        bike.AddComponent(new ShowcaseSpin { DegreesPerSecond = 18f });

        var label = world.CreateObject("Name Plate", new Vector3(0, 2.6f, 0));
        // As a child of the bike the label follows it. The local position set next replaces the
        // one given at creation, so the label ends 2.5 above the bike's origin.
        label.Transform.SetParent(bike.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        label.AddComponent(new WorldLabel { Text = "Piloto", Height = 0.35f });

        // Each prop's Y is half its height, which rests a mesh centred on its origin on the
        // ground: cone 1.2 and 0.6, pillar 2.4 and 1.2, lamp post 1.8 and 0.9.
        var cone = world.CreateObject("Cone", new Vector3(3.2f, 0.6f, 1.5f));
        cone.AddComponent<MeshRenderer>().Set(Meshes.Cone(0.5f, 1.2f), new Material("Cone", new Color(0.95f, 0.35f, 0.1f)));
        var pillar = world.CreateObject("Pillar", new Vector3(-3.4f, 1.2f, 2f));
        pillar.AddComponent<MeshRenderer>().Set(Meshes.Cylinder(0.35f, 2.4f), new Material("Pillar", new Color(0.8f, 0.8f, 0.85f)) { Glossiness = 0.5f });
        var post = world.CreateObject("Lamp Post", new Vector3(2.4f, 0.9f, -1.2f));
        post.AddComponent<MeshRenderer>().Set(Meshes.Cylinder(0.06f, 1.8f), new Material("Post", new Color(0.25f, 0.25f, 0.28f)));
        var bulb = post.CreateChild("Bulb", new Vector3(0, 1.1f, 0));
        var bulbMaterial = new Material("Bulb", new Color(0.3f, 0.2f, 0.1f));
        bulbMaterial.EnableKeyword(Material.EmissionKeyword);
        // The scaling leaves red at 255 * 0.02 = 5.1 and green at 150 * 0.02 = 3, far above the 0
        // to 1 of an ordinary colour, so the bulb reads as a light source.
        bulbMaterial.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0, 1) * 0.02f);
        bulb.AddComponent<MeshRenderer>().Set(Meshes.Sphere(0.28f), bulbMaterial);
        var ball = world.CreateObject("Ball", new Vector3(-2.2f, 0.5f, -1.6f));
        ball.AddComponent<MeshRenderer>().Set(Meshes.Sphere(0.5f), new Material("Ball", new Color(0.2f, 0.5f, 0.95f)) { Glossiness = 0.8f });

        // Two users share this source: ShowcaseRevs moves its pitch between 1 and 1.6, and the
        // retry button finds it with GetComponent to play its click.
        var engine = bike.AddComponent(new AudioSource { Clip = SoundSynth.EngineLoop(), Loop = true, Volume = 0.35f, SpatialBlend = 1f, PlayOnAwake = true });
        bike.AddComponent(new ShowcaseRevs { Source = engine });

        BuildSign(world);
        // Must come after the camera and the bike, because it looks up the ShowcaseOrbit to
        // connect the joystick and its handlers use the bike's parts.
        BuildInterface(world, bike);
    }

    // A world-space canvas: a sign standing behind the bike, readable from the camera's side.
    private static void BuildSign(World world)
    {
        var sign = world.CreateObject("Sign", new Vector3(0.5f, 3.4f, 5f));
        sign.AddComponent(new UIRect { SizeDelta = new Vector2(420, 110) });
        // At 0.01 world units per canvas unit, the 420 by 110 rectangle becomes a sign 4.2 wide
        // and 1.1 high.
        sign.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitSize = 0.01f });
        var board = UIFactory.Panel(sign.Transform, new Color(0.1f, 0.3f, 0.55f, 0.95f), 18f, "Board");
        board.Rect.Stretch();
        var text = UIFactory.Label(board.Transform, "Oficina e Posto ▸", 52f, TextAlign.Center, "Caption");
        text.Rect.Stretch();
        // The post is 2.9 high and centred at 1.45, so it stands on the ground; its Z is 0.05
        // beyond the sign's, which puts it behind the board as seen from the starting camera.
        var post = world.CreateObject("Sign Post", new Vector3(0.5f, 1.45f, 5.05f));
        post.AddComponent<MeshRenderer>().Set(Meshes.Box(new Vector3(0.12f, 2.9f, 0.12f)), new Material("Sign Post", new Color(0.3f, 0.3f, 0.32f)));
    }

    /// <summary>Adds <paramref name="count"/> more meshes in rows in front of the camera, for the render benchmark.</summary>
    public static void AddBenchMeshes(World world, int count)
    {
        // Two meshes and three materials are created once and dealt out by index, so the pairs
        // repeat every six objects: 0 is a box with A, 1 a cylinder with B, 2 a box with C, 3 a
        // cylinder with A.
        var box = Meshes.Box(new Vector3(0.35f, 0.5f, 0.35f));
        var cyl = Meshes.Cylinder(0.18f, 0.6f, 12);
        var mats = new[] { new Material("A", new Color(0.8f, 0.3f, 0.2f)), new Material("B", new Color(0.3f, 0.7f, 0.4f)), new Material("C", new Color(0.9f, 0.8f, 0.3f)) };
        var root = world.CreateObject("Bench Meshes");
        // Must stay above 1, because the spacing below divides by cols - 1.
        int cols = 50;
        for (int i = 0; i < count; i++)
        {
            int row = i / cols, col = i % cols;
            float z = 2f + row * 0.9f;
            // Rows widen with distance to keep filling the view. Row 0 has z = 2 and half = 3.6,
            // so x runs from -3.6 at column 0 to 3.6 at column 49; row 1 has z = 2.9 and half =
            // 4.095.
            float half = 2.5f + z * 0.55f;
            float x = -half + 2 * half * col / (cols - 1);
            var o = world.CreateObject($"Bench {i}", new Vector3(x, 0.3f, z), root.Transform);
            o.AddComponent<MeshRenderer>().Set(i % 2 == 0 ? box : cyl, mats[i % mats.Length]);
        }
    }

    private static SceneObject BuildBike(World world)
    {
        var bike = world.CreateObject("Moto", Vector3.Zero);
        bike.Tag = "Moto";
        var paint = new Material("Paint", new Color(0.75f, 0.08f, 0.1f)) { Glossiness = 0.7f };
        var dark = new Material("Dark", new Color(0.08f, 0.08f, 0.09f));
        var chrome = new Material("Chrome", new Color(0.7f, 0.72f, 0.75f)) { Glossiness = 0.9f };
        // The colour picker in BuildInterface finds "Body" and "Tank" by these names. Its lookup
        // skips a missing part silently, so a rename here would stop the recolouring without an
        // error.
        Part(bike, "Body", Meshes.Box(new Vector3(0.45f, 0.45f, 1.5f)), paint, new Vector3(0, 0.85f, 0));
        Part(bike, "Tank", Meshes.Capsule(0.28f, 0.9f), paint, new Vector3(0, 1.15f, 0.25f), Quat.Euler(90, 0, 0));
        Part(bike, "Seat", Meshes.Box(new Vector3(0.4f, 0.12f, 0.7f)), dark, new Vector3(0, 1.15f, -0.45f));
        Part(bike, "Fork", Meshes.Cylinder(0.05f, 1.1f), chrome, new Vector3(0, 0.75f, 0.85f), Quat.Euler(-20, 0, 0));
        // Ring radius plus tube radius is 0.42 + 0.14 = 0.56, the height at which both tyres are
        // placed, so they just touch the ground.
        var tyre = Meshes.Torus(0.42f, 0.14f);
        Part(bike, "Front Tyre", tyre, dark, new Vector3(0, 0.56f, 1.05f), Quat.Euler(0, 0, 90));
        Part(bike, "Rear Tyre", tyre, dark, new Vector3(0, 0.56f, -0.95f), Quat.Euler(0, 0, 90));
        Part(bike, "Rider", Meshes.Capsule(0.25f, 1.2f), new Material("Rider", new Color(0.15f, 0.25f, 0.55f)), new Vector3(0, 1.75f, -0.2f), Quat.Euler(15, 0, 0));
        var lamp = Part(bike, "Headlamp", Meshes.Sphere(0.13f, 16, 10), new Material("Lamp", new Color(0.2f, 0.2f, 0.2f)), new Vector3(0, 1.2f, 0.95f));
        // Part always adds a MeshRenderer, so the lookup cannot come back null here.
        var glow = lamp.GetComponent<MeshRenderer>()!.Material;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0, 1) * 0.02f);
        var exhaust = world.CreateObject("Sparks");
        exhaust.Transform.SetParent(bike.Transform, false);
        exhaust.Transform.LocalPosition = new Vector3(0.2f, 0.35f, -1.1f);
        exhaust.Transform.LocalRotation = Quat.Euler(-30, 180, 0);
        // With 60 sparks a second living 0.45 seconds, about 27 exist at once, and at the starting
        // speed each covers about 1.6 units.
        exhaust.AddComponent(new ParticleSystem
        {
            EmissionRate = 60f, Lifetime = 0.45f, StartSpeed = 3.5f, StartSize = 0.06f, SpreadAngle = 30f,
            StartColor = new Color(255, 150, 0, 1) * 0.01f, EndColor = new Color(1f, 0.2f, 0f, 0f),
        });
        return bike;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = parent.CreateChild(name, position);
        // With no rotation given, the child keeps the one it was created with; a given one is
        // relative to the parent.
        if (rotation is { } r)
            o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    private static void BuildInterface(World world, SceneObject bike)
    {
        var canvas = UIFactory.Canvas(world);
        var root = canvas.Transform;

        var banner = UIFactory.Panel(root, new Color(0.07f, 0.08f, 0.11f, 0.92f), 16f, "Message Panel");
        banner.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(1100, 110));
        var message = UIFactory.Label(banner.Transform, Message, 44f, TextAlign.Left, "Message");
        message.Rect.Stretch();
        // On a stretched rectangle the size is relative to the parent, so -48 leaves 1100 - 48 =
        // 1052 for the text.
        message.Rect.SizeDelta = new Vector2(-48, 0);

        var retry = UIFactory.Button(root, "Tentar de novo", name: "Retry Button");
        retry.Rect().Place(new Vector2(0, 1), new Vector2(40, -180), new Vector2(360, 96));
        var click = SoundSynth.UiClick();
        // Captured by the handler, so the count lasts as long as the button's subscription. The
        // text is rebuilt from the constant on each click, giving "(1)" and then "(2)", not a
        // growing tail.
        int clicks = 0;
        retry.Click += () =>
        {
            clicks++;
            message.Value = $"{Message} ({clicks})";
            bike.GetComponent<AudioSource>()?.PlayOneShot(click);
        };

        var side = UIFactory.Panel(root, UIFactory.PanelColor, 16f, "Options");
        side.Rect.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(520, 660));
        var rows = UIFactory.Element(side.Transform, "Rows");
        rows.Stretch();
        rows.SceneObject.AddComponent(new VerticalLayout { Spacing = 18f, Padding = 24f, FitHeight = false });

        Caption(rows.Transform, "Qualidade");
        var quality = UIFactory.Dropdown(rows.Transform, QualitySettings.Levels.Select(l => l.Name));
        // Shows the level already in force, which PlayCommand sets before the scene is built.
        // Doing it silently and before subscribing keeps this from counting as a change by the
        // player.
        quality.SetValueWithoutNotify(QualitySettings.Of(world).Level);
        quality.ValueChanged += QualitySettings.Of(world).SetQualityLevel;
        // Starts on to match the soft shadows that Build gives the sun.
        var shadows = UIFactory.Toggle(rows.Transform, "Sombras", true);
        shadows.ValueChanged += on =>
        {
            // The light is looked up at each change, and with no main light the toggle does
            // nothing.
            var light = Light.Main(world);
            light?.Shadows = on ? LightShadows.Soft : LightShadows.None;
        };
        Caption(rows.Transform, "Volume");
        var volume = UIFactory.Slider(rows.Transform, -40f, 0f, -6f);
        volume.Rect().SizeDelta = new Vector2(0, 28);
        // The slider's lowest position means silence: at -40 the mixer gets its minimum, while -39
        // is passed on as it is.
        volume.ValueChanged += db => AudioSystem.For(world).Mixer.SetFloat(AudioMixer.VolumeParameter, db <= -40f ? AudioMixer.MinDecibels : db);
        // The slider got its starting value before the handler was attached, so the mixer must be
        // told separately. Keep this number equal to the slider's.
        AudioSystem.For(world).Mixer.SetFloat(AudioMixer.VolumeParameter, -6f);
        Caption(rows.Transform, "Cor da moto");
        // Repeats the paint colour from BuildBike, so the picker opens on what the bike shows;
        // change both together.
        var picker = UIFactory.ColorPicker(rows.Transform, new Color(0.75f, 0.08f, 0.1f));
        picker.Rect.SizeDelta = new Vector2(0, 200);
        picker.ColorChanged += c =>
        {
            foreach (var name in new[] { "Body", "Tank" })
                bike.Transform.Find(name)?.SceneObject.GetComponent<MeshRenderer>()?.Material.Color = c;
        };

        // A second camera draws the scene from above into a picture that the interface shows, as a mini-map does.
        var mapCamera = world.CreateObject("Mini Map Camera", new Vector3(0, 40, 0));
        mapCamera.Transform.Rotation = Quat.Euler(90, 0, 0);
        var mapPicture = new RenderTexture(256, 256);
        // The target texture sends this camera's view into mapPicture, which the "Map" panel below
        // displays. Only the other camera carries MainCameraTag.
        mapCamera.AddComponent(new Camera { Orthographic = true, OrthographicSize = 9f, TargetTexture = mapPicture, Depth = -1 });
        var frame = UIFactory.Panel(root, UIFactory.PanelColor, 16f, "Mini Map");
        frame.Rect.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 300));
        var map = UIFactory.Panel(frame.Transform, Color.White, 0f, "Map");
        map.Texture = mapPicture;
        map.RaycastTarget = false;
        map.Rect.Stretch();
        map.Rect.SizeDelta = new Vector2(-16, -16);

        var stick = UIFactory.Joystick(root, "Camera Joystick");
        stick.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(640, 520));
        // Connects the stick to the orbit on the main camera; without one, the stick moves
        // nothing. ShowcaseOrbit ignores a mouse pointer in use by the interface, so a drag on the
        // stick is not also counted as a mouse orbit.
        world.FindComponent<ShowcaseOrbit>()?.Joystick = stick;
        var hint = UIFactory.Label(stick.Transform, "Arraste para girar a câmera", 30f, TextAlign.BottomLeft, "Hint");
        hint.Rect.Stretch();
        hint.Rect.SizeDelta = new Vector2(-60, -50);
        hint.Color = new Color(1, 1, 1, 0.7f);
    }

    private static void Caption(Transform parent, string text)
    {
        // The text doubles as the object's name. The row sets only a height, 40, and no width of
        // its own.
        var t = UIFactory.Label(parent, text, 32f, TextAlign.Left, text);
        t.Rect.SizeDelta = new Vector2(0, 40);
        t.Color = new Color(1, 1, 1, 0.8f);
    }

    /// <summary>
    /// The component's object must carry a UIRect; without one this returns null despite the
    /// non-null type, and the caller fails on its next access.
    /// </summary>
    private static UIRect Rect(this Component c) => c.SceneObject.GetComponent<UIRect>()!;
}
