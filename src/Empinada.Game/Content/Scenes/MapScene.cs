using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Chat;

namespace Empinada.Game.Content.Scenes;

/// <summary>Scene 2: the town, its spawn points, the network manager, the loading screen, the camera, the sun, the drive controls, the respawn button, the chat, the pause panel and the name plates.</summary>
public static class MapScene
{
    public const string Name = "Mapa";

    public const string LoadingScreenTag = RelayConnector.LoadingScreenTag;

    /// <summary>Height above the road at which bikes appear; they settle onto their wheels.</summary>
    public const float SpawnHeight = 0.3f;

    /// <summary>Where bikes start: on the town's roads, in the right-hand lane, heading along it (position, heading in degrees).</summary>
    public static readonly (Vector3 Position, float Heading)[] SpawnPoints =
    [
        (new Vector3(3f, SpawnHeight, -40f), 0f),
        (new Vector3(-3f, SpawnHeight, 40f), 180f),
        (new Vector3(40f, SpawnHeight, -3f), 90f),
        (new Vector3(-40f, SpawnHeight, 3f), 270f),
        (new Vector3(83f, SpawnHeight, 30f), 0f),
        (new Vector3(-83f, SpawnHeight, -30f), 180f),
    ];

    /// <summary>Builds the map; <paramref name="playerTemplate"/> is what the network manager spawns for each client.</summary>
    public static void Build(World world, ObjectTemplate playerTemplate)
    {
        // The connector comes first, so when the scene goes it lets go of the network manager before that stops.
        var connectorObj = world.CreateObject("RelayConnector");
        var connector = connectorObj.AddComponent<RelayConnector>();

        var net = world.CreateObject("NetworkManager");
        net.Tag = RelayConnector.MultiplayerTag;
        net.AddComponent<UdpTransport>();
        net.AddComponent<NetworkManager>().PlayerTemplate = playerTemplate;

        Look(world);
        new TownBuilder(world).Build();
        DeliveryPlacesBuilder.Build(world);
        GasStationBuilder.Build(world);
        RideExtrasBuilder.Build(world);
        SirenPostBuilder.Build(world);

        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var (position, heading) = SpawnPoints[i];
            var spawn = world.CreateObject($"Spawner {i}", position);
            spawn.Tag = PlayerSpawner.SpawnerTag;
            spawn.Transform.Rotation = Quat.Euler(0, heading, 0);
        }

        var cam = world.CreateObject("Main Camera", new Vector3(-30f, 24f, -70f));
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        cam.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.2f, FarClip = 1000f });
        cam.AddComponent<CameraRigBrain>();
        cam.AddComponent(new MotoPerfectMouseLook { autoRotate = true });
        cam.AddComponent(new MotoCamera { distance = 6.5f, height = 2.4f, heightDamping = 3f, lookAtHeight = 1f });

        DriveHud.Build(world);
        RespawnHud.Build(world);
        LeaveHud.Build(world);
        ChatConsoleUi.Build(world);
        PauseHud.Build(world);
        RecordsHud.Build(world);
        GarageBuilder.Build(world);
        MapProps.Build(world);
        PhotoHud.Build(world);
        world.CreateObject("ShowNames").AddComponent<ShowNames>();
        MiniMapHud.Build(world);
        WorkshopHud.HideInside(world, MiniMapHud.CanvasName, DeliveryPlacesBuilder.CanvasName);
        AdsUi.Map(world);

        var loading = LoadingScreenUi.Build(world, "Canvas LoadingScreen", "Preparando a cidade…", 100);
        loading.SceneObject.Tag = LoadingScreenTag;
        loading.SceneObject.AddComponent<LoadingScreenUntilSpawn>();
        connector.loadingScreen = loading.SceneObject;
    }

    /// <summary>A late-afternoon sun with soft shadows, a warm ambient and a light haze over the distance.</summary>
    private static void Look(World world)
    {
        var look = RenderSettings.Of(world);
        look.SkyColor = new Color(0.52f, 0.70f, 0.92f);
        look.AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        look.Fog = true;
        look.FogColor = new Color(0.70f, 0.78f, 0.88f);
        look.FogStart = 120f;
        look.FogEnd = 600f;
        var sun = world.CreateObject("Sol");
        sun.Transform.Rotation = Quat.Euler(48f, -40f, 0f);
        sun.AddComponent(new Light { Intensity = 1.1f, Color = new Color(1f, 0.95f, 0.86f), Shadows = LightShadows.Soft, ShadowStrength = 0.75f });
    }
}
