using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Economy;

namespace Empinada.Game.Content.Scenes;

/// <summary>Builds the map's delivery jobs: the pick-up and delivery places at the roadsides, the two marker templates, the
/// <see cref="DeliverySystem"/>, its take and deliver buttons and the earnings readout.</summary>
public static class DeliveryPlacesBuilder
{
    public const string SystemName = "DeliverySystem";
    public const string CanvasName = "Canvas Entregas";
    public const string TakeButtonName = "Botao Pegar Pacote";
    public const string DeliverButtonName = "Botao Entregar Pacote";
    public const string PickUpTemplateName = "Marcador Pacote";
    public const string DeliveryTemplateName = "Marcador Entrega";
    public const string EarningsCaption = "Entregas";

    /// <summary>Over the drive controls and the respawn button.</summary>
    public const int SortOrder = DriveHud.SortOrder + 2;

    /// <summary>The centre lines of the town's roads, the same along X and along Z, for riders that plan a way along them.</summary>
    public static IReadOnlyList<float> RoadLines => TownBuilder.RoadLines;

    /// <summary>Half the width of a road.</summary>
    public const float RoadHalfWidth = TownBuilder.RoadHalfWidth;

    /// <summary>Where packages wait: in the outer lane of a road, between its crossings, clear of the spawn points.</summary>
    public static readonly Vector3[] PickUpPlaces =
    [
        new(-4.5f, 0f, -60f), new(60f, 0f, 4.5f), new(-60f, 0f, -4.5f), new(84.5f, 0f, -50f),
        new(-84.5f, 0f, 55f), new(30f, 0f, 84.5f), new(-30f, 0f, -84.5f),
    ];

    /// <summary>Where packages go: the same kind of places, elsewhere in town and on the roads out of it.</summary>
    public static readonly Vector3[] DeliveryPlaces =
    [
        new(4.5f, 0f, 60f), new(-60f, 0f, 84.5f), new(60f, 0f, -84.5f), new(-84.5f, 0f, -55f),
        new(84.5f, 0f, 55f), new(-4.5f, 0f, -200f), new(150f, 0f, 84.5f),
    ];

    private static readonly Color BoxColour = new(0.78f, 0.58f, 0.34f);
    private static readonly Color TakeColour = new(0.15f, 0.45f, 0.9f, 0.95f);
    private static readonly Color DeliverColour = new(0.12f, 0.62f, 0.28f, 0.95f);

    /// <summary>Builds everything in <paramref name="world"/> and returns the delivery system.</summary>
    public static DeliverySystem Build(World world)
    {
        // The map is built again each time it opens; its marker templates stay registered from the first time.
        var pickUp = world.Templates.TryGet(PickUpTemplateName, out var p) ? p : RegisterPickUp(world);
        var delivery = world.Templates.TryGet(DeliveryTemplateName, out var d) ? d : RegisterDelivery(world);
        var system = world.CreateObject(SystemName).AddComponent(new DeliverySystem { getPackageTemplate = pickUp, deliverPackageTemplate = delivery });
        var places = world.CreateObject("Lugares de Entrega");
        for (int i = 0; i < PickUpPlaces.Length; i++)
            system.getPoints.Add(places.CreateChild($"Coleta {i + 1}", PickUpPlaces[i]));
        for (int i = 0; i < DeliveryPlaces.Length; i++)
            system.deliverPoints.Add(places.CreateChild($"Entrega {i + 1}", DeliveryPlaces[i]));

        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        canvas.SharesMinimum = true;
        system.getPackageBtn = PlaceButton.Build(canvas.Transform, TakeButtonName, "PEGAR PACOTE", TakeColour, DriveHud.Margin, BindingAction.Job, system.RandomizeDeliverPackagePoint);
        system.deliverPackageBtn = PlaceButton.Build(canvas.Transform, DeliverButtonName, "ENTREGAR PACOTE", DeliverColour, DriveHud.Margin, BindingAction.Job, system.Deliver);
        system.moneyText = Earnings(canvas.Transform);
        return system;
    }

    /// <summary>The pick-up marker: a stack of parcels, and over it the label with the distance (the second child).</summary>
    private static ObjectTemplate RegisterPickUp(World world)
    {
        // Made once: every job's marker draws with the same meshes and materials.
        var cardboard = new Material("Papelao", BoxColour) { Glossiness = 0.1f };
        var tape = new Material("Fita", new Color(0.2f, 0.45f, 0.95f));
        tape.EnableKeyword(Material.EmissionKeyword);
        tape.SetColor(Material.EmissionColorProperty, new Color(0.1f, 0.3f, 0.8f));
        (Vector3 At, Mesh Box, Mesh Band)[] stack =
        [
            .. new (Vector3 At, Vector3 Size)[]
            {
                (new(0f, 0.25f, 0f), new(0.7f, 0.5f, 0.6f)), (new(0.05f, 0.72f, 0.02f), new(0.55f, 0.44f, 0.5f)), (new(-0.04f, 1.1f, 0f), new(0.4f, 0.32f, 0.36f)),
            }.Select(b => (b.At, Meshes.Box(b.Size), Meshes.Box(new Vector3(b.Size.X + 0.01f, b.Size.Y + 0.01f, 0.08f)))),
        ];
        return world.Templates.Register(PickUpTemplateName, w =>
        {
            var root = w.CreateObject(PickUpTemplateName);
            var boxes = root.CreateChild("Pacotes");
            foreach (var (at, box, band) in stack)
            {
                var parcel = boxes.CreateChild("Caixa", at);
                parcel.AddComponent<MeshRenderer>().Set(box, cardboard);
                parcel.CreateChild("Fita").AddComponent<MeshRenderer>().Set(band, tape);
            }
            Label(root, "PACOTE", TakeColour);
            return root;
        });
    }

    /// <summary>The delivery marker: the label itself, at the root.</summary>
    private static ObjectTemplate RegisterDelivery(World world) => world.Templates.Register(DeliveryTemplateName, w =>
    {
        var root = w.CreateObject(DeliveryTemplateName);
        Label(root, "ENTREGA", DeliverColour, root);
        return root;
    });

    /// <summary>A world canvas that floats above its origin as it grows with distance, with a title and the distance.</summary>
    private static void Label(SceneObject root, string title, Color colour, SceneObject? onto = null)
    {
        var label = onto ?? root.CreateChild("Rotulo");
        var rect = label.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(360, 160);
        // Just above the origin: the label rises a little as it is scaled up, clear of what stands at the place, and a far sign
        // stays low over the road, under the panels along the top of the screen, which lie over it.
        rect.Pivot = new Vector2(0.5f, -0.1f);
        label.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitSize = 0.02f });
        var plate = UIFactory.Panel(label.Transform, colour, 36f, "Placa");
        plate.RaycastTarget = false;
        plate.Rect.Stretch();
        var caption = UIFactory.Label(plate.Transform, title, 54, TextAlign.Top, "Titulo");
        caption.Wrap = false;
        caption.Rect.Stretch();
        caption.Rect.SizeDelta = new Vector2(0, -20);
        var metres = UIFactory.Label(plate.Transform, "", 64, TextAlign.Bottom, "Distancia");
        metres.Wrap = false;
        metres.Rect.Stretch();
        metres.Rect.SizeDelta = new Vector2(0, -16);
        label.AddComponent(new DeliveryDistance { distanceText = metres });
    }

    /// <summary>The earnings, in the left column under the mini-map and the fuel gauge.</summary>
    private static Text Earnings(Transform canvas)
    {
        var panel = UIFactory.Panel(canvas, UIFactory.PanelColor, 18f, "Ganhos");
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin, MiniMapHud.EarningsTop), new Vector2(MiniMapHud.MapSize, 64));
        // Named, so the player tells the deliveries' earnings from the menu's wallet, which is another balance.
        var caption = UIFactory.Label(panel.Transform, EarningsCaption, 22, TextAlign.Left, "Legenda");
        caption.Color = new Color(1f, 1f, 1f, 0.7f);
        caption.Wrap = false;
        caption.Rect.Stretch();
        caption.Rect.SizeDelta = new Vector2(-28, 0);
        var text = UIFactory.Label(panel.Transform, "", 38, TextAlign.Right, "Dinheiro");
        text.Color = new Color(0.55f, 0.95f, 0.55f);
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(MiniMapHud.MapSize - 130, 64));
        return text;
    }
}
