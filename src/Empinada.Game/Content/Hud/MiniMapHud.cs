using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Economy;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the mini-map in the top-left corner under the F1 button: a camera high above the local bike draws only the
/// town's merged meshes into a picture, shown in a round mask with a rim, and the icons of the bike, the marked places, the job
/// marker, the other riders and north over it.</summary>
public static class MiniMapHud
{
    public const string CanvasName = "Canvas MiniMapa";
    public const string CameraName = "MiniMapCamera";

    /// <summary>The layer of what the map camera draws: the town's merged meshes.</summary>
    public const int MapLayer = 8;

    /// <summary>Side of the map on the reference screen.</summary>
    public const float MapSize = 300f;

    /// <summary>Top of the map, below the F1 button.</summary>
    public const float MapTop = -DriveHud.Margin - 64f - 16f;

    /// <summary>Top of the fuel gauge, below the map.</summary>
    public const float GaugeTop = MapTop - MapSize - 16f;

    /// <summary>Top of the earnings, below the gauge.</summary>
    public const float EarningsTop = GaugeTop - 64f - 12f;

    public const float IconSize = 28f;

    /// <summary>Half the height of the map's view, in metres, for each zoom step; the first is the start.</summary>
    public static readonly float[] ZoomSteps = [70f, 120f, 40f];

    /// <summary>Under the delivery and fuel canvases, over the drive controls.</summary>
    public const int SortOrder = DriveHud.SortOrder + 1;

    private const float CameraHeight = 200f;
    private const int PicturePixels = 512;

    /// <summary>Builds the map; call it once the town and every place marked with a <see cref="MiniMapMark"/> are built.</summary>
    public static MiniMap Build(World world)
    {
        OnMapLayer(world.Find("Cidade"));

        var picture = new RenderTexture(PicturePixels, PicturePixels);
        var camObj = world.CreateObject(CameraName, new Vector3(0f, CameraHeight, 0f));
        camObj.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var camera = camObj.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = ZoomSteps[0],
            NearClip = 1f,
            FarClip = CameraHeight + 50f,
            TargetTexture = picture,
            Depth = -1,
            CullingMask = 1 << MapLayer,
            ClearColor = new Color(0.3f, 0.45f, 0.25f),
        });

        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        canvas.SharesMinimum = true;
        var rim = UIFactory.Panel(canvas.Transform, new Color(0.06f, 0.07f, 0.09f, 0.92f), 0f, "Aro");
        rim.RaycastTarget = false;
        rim.Rect.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin, MapTop), new Vector2(MapSize, MapSize));
        rim.SceneObject.AddComponent(new Mask { Round = true });
        var map = UIFactory.Panel(rim.Transform, Color.White, 0f, "Mapa");
        map.Texture = picture;
        map.RaycastTarget = false;
        map.Rect.Stretch();
        map.Rect.SizeDelta = new Vector2(-12, -12);
        map.SceneObject.AddComponent(new Mask { Round = true });
        var icons = UIFactory.Element(map.Transform, "Icones");
        icons.Stretch();

        var places = new List<IconeInfo>();
        foreach (var mark in world.FindComponents<MiniMapMark>(includeInactive: true))
            places.Add(new IconeInfo { Icone = mark.Picture, Local = mark.SceneObject });
        // Far to the north of anything, so its icon sits on the rim pointing north.
        var north = world.CreateObject("Norte", new Vector3(0f, 0f, 100000f));
        places.Add(new IconeInfo { Icone = MapBadges.Get(world, MapBadge.North), Local = north });

        var holder = world.CreateObject("MiniMap");
        var miniMap = holder.AddComponent(new MiniMap
        {
            IconeDoPlayer = new PlayerInfo { PlayerIcone = MapPictures.Player() },
            Icones = places,
            PacotePonto = new GetPackagePoints { IconeWork = MapBadges.Get(world, MapBadge.PickUp) },
            EntregaPonto = new DeliveryPoints { IconeDelivery = MapBadges.Get(world, MapBadge.Delivery) },
            MaskIcons = icons,
            MiniMapCamera = camera,
            Scale = new Vector2(IconSize, IconSize),
            MaxDistanceFromCenter = (MapSize - 12f - IconSize) / 2f,
        });
        holder.AddComponent(new MiniMapRiders { Map = miniMap, Picture = MapPictures.Rider() });
        holder.AddComponent(new MiniMapZoom { Map = camera, Steps = ZoomSteps });
        return miniMap;
    }

    // Only the town's drawn meshes: its colliders keep their layer, as physics reads it.
    private static void OnMapLayer(SceneObject? town)
    {
        if (town == null)
            return;
        foreach (var r in town.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.SceneObject.GetComponent<Engine.Physics.Collider>() == null)
                r.SceneObject.Layer = MapLayer;
        }
    }
}
