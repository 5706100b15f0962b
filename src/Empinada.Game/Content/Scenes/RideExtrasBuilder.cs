using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Rider;
using Empinada.Game.Controls;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Scenes;

/// <summary>The map's riding extras: passenger pick-up spots on the streets with their two controls, and the follower bike.</summary>
public static class RideExtrasBuilder
{
    public const string CanvasName = "Canvas Carona";
    public const string PickUpCaption = "Pegar carona  (B)";
    public const string DropOffCaption = "Deixar carona  (B)";
    public const string FollowerName = "Moto Seguidora";

    /// <summary>Above the drive controls, below the pause panel.</summary>
    public const int SortOrder = 12;

    /// <summary>Pick-up spots on the roads (the town's road lines are x and z of −80, 0 and 80), far from every spawn point.</summary>
    public static readonly Vector3[] PickUpSpots = [new(40f, 0f, 80f), new(-80f, 0f, 45f)];

    /// <summary>The follower starts on the south road, east of the middle.</summary>
    public static readonly Vector3 FollowerStart = new(30f, 0.5f, -80f);

    /// <summary>Half the pick-up volume's width and depth: the road's width.</summary>
    public const float SpotHalfSize = 5f;

    public static void Build(World world)
    {
        var (pickUp, dropOff) = Controls(world);
        for (int i = 0; i < PickUpSpots.Length; i++)
            Spot(world, i, PickUpSpots[i], pickUp, dropOff);
        Follower(world);
    }

    /// <summary>The two passenger controls (hidden until a spot shows them), the components they call, the passenger's key and its
    /// hiding on a fall.</summary>
    private static (SceneObject PickUp, SceneObject DropOff) Controls(World world)
    {
        var ativador = world.CreateObject("Ativador Carona");
        ativador.SetActive(false);
        var on = ativador.AddComponent<AtivadorCarona>();
        var desativador = world.CreateObject("Desativador Carona");
        desativador.SetActive(false);
        var off = desativador.AddComponent<DesativadorCarona>();

        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        canvas.SharesMinimum = true;
        var pickUp = UIFactory.Button(canvas.Transform, PickUpCaption, name: "Pegar Carona");
        BindingHint.Follow(pickUp, BindingAction.Passenger);
        pickUp.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-220f, 40f), new Vector2(400, 100));
        pickUp.SceneObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        pickUp.Click += on.AtivarCarona;
        var dropOff = UIFactory.Button(canvas.Transform, DropOffCaption, UIFactory.PanelColor, "Deixar Carona");
        BindingHint.Follow(dropOff, BindingAction.Passenger);
        dropOff.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(220f, 40f), new Vector2(400, 100));
        dropOff.SceneObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        dropOff.Click += () =>
        {
            off.DesativarCarona();
            on.DesativarBool();
        };
        pickUp.SceneObject.SetActive(false);
        dropOff.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent(new PassengerKey { PickUp = pickUp, DropOff = dropOff, Ativador = on, Desativador = off });
        return (pickUp.SceneObject, dropOff.SceneObject);
    }

    private static void Spot(World world, int index, Vector3 at, SceneObject pickUp, SceneObject dropOff)
    {
        var spot = world.CreateObject($"Ponto de Carona {index}", at);
        var volume = spot.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2f * SpotHalfSize, 4f, 2f * SpotHalfSize);
        volume.Center = new Vector3(0f, 2f, 0f);
        spot.AddComponent(new CaronaUI { AtivadorCaronaUI = pickUp, DesativarCaronaUI = dropOff });

        // A glowing ring on the road and a sign at the kerb, so riders see where to stop.
        var glow = new Material("Carona Marca", new Color(0.2f, 0.75f, 1f)) { Glossiness = 0.2f };
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(Material.EmissionColorProperty, new Color(0.1f, 0.45f, 0.7f));
        var ring = spot.CreateChild("Marca", new Vector3(0f, 0.05f, 0f));
        ring.AddComponent<MeshRenderer>().Set(Meshes.Torus(SpotHalfSize - 1f, 0.12f, 48, 6), glow);
        ring.Transform.LocalScale = new Vector3(1f, 0.15f, 1f);
        var pole = spot.CreateChild("Placa", new Vector3(SpotHalfSize + 0.6f, 1.2f, 0f));
        pole.AddComponent<MeshRenderer>().Set(Meshes.Cylinder(0.05f, 2.4f, 12), new Material("Poste Carona", new Color(0.3f, 0.3f, 0.32f)));
        var board = pole.CreateChild("Placa Carona", new Vector3(0f, 1.3f, 0f));
        board.AddComponent<MeshRenderer>().Set(Meshes.Box(new Vector3(0.08f, 0.6f, 0.9f)), glow);
    }

    private static void Follower(World world)
    {
        var model = BikeShowpiece.Make(world, 0, FollowerStart, Quat.Euler(0f, 180f, 0f));
        if (model == null)
            return;
        var root = world.CreateObject(FollowerName, FollowerStart);
        // Built facing the root's −Z: the follower turns its forward axis away from the bike it follows.
        model.Transform.SetParent(root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, BikeCatalog.All[0].OriginHeight - 0.5f, 0f);
        // Its rider is no player's: scene code looking for the rider by tag must find the player's.
        foreach (var body in model.GetComponentsInChildren<Skeleton>(includeInactive: true))
        {
            if (body.SceneObject.Tag == RiderBuilder.RiderTag)
                body.SceneObject.Tag = SceneObject.Untagged;
        }
        var engine = root.AddComponent(new AudioSource { Clip = SoundSynth.EngineLoop(38f), Loop = true, Volume = 0.45f, SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 80f });
        root.AddComponent(new MotoSeguir
        {
            rodaFrontal = BikeShowpiece.Wheel(model, 0),
            rodaTraseira = BikeShowpiece.Wheel(model, 1),
            SomMotor = engine,
            velocidadeGiro = 600f,
        });
    }
}

/// <summary>The passenger key: at a pick-up spot it picks the passenger up, or drops it off when it is already aboard; a fall hides
/// the passenger and getting back on brings it back if it was picked up.</summary>
internal sealed class PassengerKey : Component
{
    public BindingAction Action = BindingAction.Passenger;
    public Button? PickUp;
    public Button? DropOff;
    public AtivadorCarona? Ativador;
    public DesativadorCarona? Desativador;

    private bool _dislodged;

    protected override void FrameStep()
    {
        var bike = MotoController.GetOwner(World);
        if (bike == null)
            return;
        bool dislodged = bike.GetComponent<MotoStatus>()?.dislodged.Value ?? false;
        if (dislodged != _dislodged)
        {
            _dislodged = dislodged;
            if (dislodged)
                bike.DesativarCarona();
            else
                Ativador?.AtivarCaronaPósQueda();
        }
        if (!KeyBindings.For(World).Down(World, Action) || PickUp is not { SceneObject.ActiveInHierarchy: true })
            return;
        if (bike.Carona is { ActiveSelf: true })
            DropOff?.Press();
        else
            PickUp.Press();
    }
}
