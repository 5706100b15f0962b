using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's backdrop: a strip of street at dusk, seen from the kerb by the menu's main camera, with the street bike
/// riding its endless wheelie run along it behind the panels.</summary>
public static class MenuBackdrop
{
    public const string BikeName = "Moto Decorativa";

    /// <summary>Where the run starts along the street (world X) and how long it is.</summary>
    public const float RunStart = -9f, RunLength = 18f;

    /// <summary>The camera stands on the near pavement across from the middle of the screen's free band, between the menu's two columns.</summary>
    public const float CameraX = 0.5f;

    /// <summary>The bike's lane, world Z.</summary>
    public const float Lane = 0f;

    /// <summary>Builds the street, the camera, the decorative bike and the outfit panel for its rider (no bike, and no panel, without the bike templates); hides the menu's painted picture, which the street replaces.</summary>
    public static SceneObject? Build(World world, Transform menuCanvas)
    {
        menuCanvas.Find("Fundo")?.SceneObject.SetActive(false);
        Look(world);
        Street(world);
        var cam = world.CreateObject("Main Camera", new Vector3(CameraX, 1.5f, Lane - 8.5f));
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LookAt(new Vector3(CameraX, 0.75f, Lane + 6f));
        cam.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.2f, FarClip = 400f });
        var bike = Bike(world);
        if (bike != null)
            OutfitPanelUi.Build(menuCanvas, bike);
        return bike;
    }

    /// <summary>The street bike as a showpiece: its rendered body and rider rig only, riding the run.</summary>
    public static SceneObject? Bike(World world)
    {
        var design = BikeCatalog.All[0];
        var bike = BikeShowpiece.Make(world, 0, new Vector3(RunStart, design.OriginHeight, Lane), Quat.Euler(0f, 90f, 0f));
        if (bike == null)
            return null;
        bike.Name = BikeName;
        var wheels = new[] { BikeShowpiece.Wheel(bike, 0), BikeShowpiece.Wheel(bike, 1) }.OfType<SceneObject>().ToArray();
        bike.AddComponent(new MotoEmpinandoMovendoX
        {
            rodas = wheels,
            alturaOffset = design.OriginHeight,
            anguloEmpinada = 28f,
            distanciaMovimento = RunLength,
            velocidadeMovimento = 4.5f,
            velocidadeRodas = 720f,
        });
        return bike;
    }

    private static void Look(World world)
    {
        var look = RenderSettings.Of(world);
        look.SkyColor = new Color(0.2f, 0.22f, 0.42f);
        look.AmbientColor = new Color(0.5f, 0.46f, 0.54f);
        look.Fog = true;
        look.FogColor = new Color(0.55f, 0.36f, 0.30f);
        look.FogStart = 25f;
        look.FogEnd = 140f;
        var sun = world.CreateObject("Sol");
        sun.Transform.Rotation = Quat.Euler(22f, -60f, 0f);
        sun.AddComponent(new Light { Intensity = 1.3f, Color = new Color(1f, 0.72f, 0.5f), Shadows = LightShadows.Soft, ShadowStrength = 0.6f });
    }

    /// <summary>A road along X with its dashes, kerbs and pavements, and a row of lit buildings across it.</summary>
    private static void Street(World world)
    {
        var street = world.CreateObject("Rua");
        var asphalt = new Material("Asfalto", new Color(0.24f, 0.24f, 0.26f)) { Glossiness = 0.1f };
        var paint = new Material("Faixa", new Color(0.92f, 0.72f, 0.2f));
        var kerb = new Material("Meio-fio", new Color(0.62f, 0.6f, 0.58f));
        var pavement = new Material("Calçada", new Color(0.55f, 0.52f, 0.5f));
        Box(street, "Pista", new Vector3(200f, 0.1f, 9f), new Vector3(0f, -0.05f, 0.5f), asphalt);
        for (int i = -25; i <= 25; i++)
            Box(street, "Faixa", new Vector3(2.2f, 0.02f, 0.14f), new Vector3(i * 4f, 0.005f, 2.3f), paint);
        Box(street, "Meio-fio Perto", new Vector3(200f, 0.15f, 0.3f), new Vector3(0f, 0.075f, -4.1f), kerb);
        Box(street, "Meio-fio Longe", new Vector3(200f, 0.15f, 0.3f), new Vector3(0f, 0.075f, 5.1f), kerb);
        Box(street, "Calçada Perto", new Vector3(200f, 0.15f, 6f), new Vector3(0f, 0.07f, -7.2f), pavement);
        Box(street, "Calçada Longe", new Vector3(200f, 0.15f, 5f), new Vector3(0f, 0.07f, 7.7f), pavement);

        Color[] walls = [new(0.35f, 0.27f, 0.33f), new(0.26f, 0.3f, 0.38f), new(0.42f, 0.32f, 0.26f), new(0.24f, 0.24f, 0.3f)];
        var window = new Material("Janela Acesa", new Color(1f, 0.82f, 0.45f));
        window.EnableKeyword(Material.EmissionKeyword);
        window.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.65f, 0.3f));
        float x = -60f;
        int n = 0;
        while (x < 60f)
        {
            float width = 6f + Hash(n, 1) * 6f;
            float height = 6f + Hash(n, 2) * 10f;
            var wall = new Material($"Fachada {n}", walls[n % walls.Length]);
            var building = Box(street, $"Predio {n}", new Vector3(width - 0.6f, height, 8f), new Vector3(x + width / 2f, height / 2f, 13f), wall);
            for (float wy = 3f; wy < height - 1.5f; wy += 3f)
            {
                for (float wx = -width / 2f + 1.6f; wx < width / 2f - 1.2f; wx += 2.2f)
                {
                    if (Hash(n * 131 + (int)(wy * 7f) * 17 + (int)(wx * 5f + 100f), 3) < 0.45f)
                        Box(building, "Janela", new Vector3(1.1f, 1.4f, 0.05f), new Vector3(wx, wy - height / 2f, -4.01f), window);
                }
            }
            x += width;
            n++;
        }
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a building and a use, so the street looks the same every time.</summary>
    private static float Hash(int n, int salt)
    {
        float v = MathF.Sin(n * 12.9898f + salt * 78.233f) * 43758.547f;
        return v - MathF.Floor(v);
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var o = parent.CreateChild(name, at);
        o.AddComponent<MeshRenderer>().Set(Meshes.Box(size), material);
        return o;
    }
}
