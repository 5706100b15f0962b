using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Workshop;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's showroom: every bike on a turning stage far below the menu, filmed into a picture in the middle of the
/// menu, with previous and next arrows, the choose button and the unlock panel of a locked bike.</summary>
internal static class ShowroomBuilder
{
    /// <summary>The bike that starts locked until its unlock link is opened (its index in the bike list).</summary>
    public const int LockedBikeIndex = 2;

    public const string PanelName = "Vitrine";
    public const string PreviousName = "Botao Anterior";
    public const string NextName = "Botao Proxima";
    public const string ChooseName = "Botao Escolher";
    public const string ChooseCaption = "ESCOLHER";
    public const string UnlockPanelName = "Painel Desbloqueio";
    public const string UnlockButtonName = "Botao Desbloquear";
    public const string UnlockCaption = "DESBLOQUEAR";
    public const string LockedTitle = "MOTO BLOQUEADA";
    public const string LockedHint = "Abra o link e a moto fica liberada.";

    /// <summary>Where the stage stands: out of sight of anything else the menu shows.</summary>
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);

    /// <summary>The preview's place and size on the menu's 1920×1080 canvas, between the play button and the room browser.</summary>
    public static readonly Vector2 PreviewPosition = new(-140f, 45f);
    public static readonly Vector2 PreviewSize = new(540f, 340f);

    public static SelectMoto Build(World world, Transform canvas)
    {
        var designs = BikeCatalog.All;
        var assets = new BikeAssets();
        var stage = world.CreateObject("Palco Vitrine", StagePosition);
        var turntable = stage.CreateChild("Giro");
        turntable.AddComponent<ShowroomTurntable>();
        var floor = turntable.CreateChild("Piso");
        floor.AddComponent<MeshRenderer>().Set(Meshes.Cylinder(1.7f, 0.04f, 40), new Material("Piso Vitrine", new Color(0.22f, 0.23f, 0.26f)) { Glossiness = 0.6f });
        floor.Transform.LocalPosition = new Vector3(0f, -0.17f, 0f);

        var picture = new RenderTexture(810, 510);
        var cam = world.CreateObject("Camera Vitrine", StagePosition + new Vector3(3.0f, 1.05f, 2.7f));
        cam.Transform.LookAt(StagePosition + new Vector3(0f, 0.3f, 0f));
        cam.AddComponent(new Camera { FieldOfView = 38f, NearClip = 0.1f, FarClip = 30f, TargetTexture = picture, Depth = -2, ClearColor = new Color(0.12f, 0.13f, 0.16f) });

        var panel = UIFactory.Panel(canvas, Color.White, 18f, PanelName);
        panel.Texture = picture;
        panel.Rect.Place(new Vector2(0.5f, 0.5f), PreviewPosition, PreviewSize);
        var name = UIFactory.Label(panel.Transform, "", 34f, TextAlign.TopLeft, "Nome");
        name.Rect.Stretch();
        name.Rect.SizeDelta = new Vector2(-40, -24);
        var state = UIFactory.Label(panel.Transform, "", 24f, TextAlign.TopRight, "Estado");
        state.Rect.Stretch();
        state.Rect.SizeDelta = new Vector2(-40, -32);
        state.Color = UIFactory.AccentColor;

        var showroom = panel.SceneObject.AddComponent(new SelectMoto());
        for (int i = 0; i < designs.Count; i++)
        {
            var model = BikeShowroomModel.Build(world, designs[i], assets, turntable.Transform);
            // Centred on the turntable between its axles.
            model.Transform.LocalPosition = new Vector3(0f, 0f, -(designs[i].FrontAxleZ + designs[i].RearAxleZ) * 0.5f);
            model.SetActive(false);
            showroom.bikes.Add(new Workshop.Bike { bikeObj = model, needToUnlock = i == LockedBikeIndex, PanelSelected = 0 });
        }

        var previous = Arrow(panel.Transform, "◂", PreviousName, new Vector2(0f, 0.5f), new Vector2(12, 0));
        previous.Click += () => showroom.MoveIndex(-1);
        var next = Arrow(panel.Transform, "▸", NextName, new Vector2(1f, 0.5f), new Vector2(-12, 0));
        next.Click += () => showroom.MoveIndex(1);
        var choose = UIFactory.Button(panel.Transform, ChooseCaption, name: ChooseName);
        choose.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(260, 72));
        choose.SceneObject.GetComponentInChildren<Text>()!.FontSize = 32f;
        choose.Click += showroom.MotoSelect;
        showroom.SelectBtn = choose.SceneObject;
        showroom.SubscribePanels.Add(UnlockPanel(world, panel.Transform));
        panel.SceneObject.AddComponent(new ShowroomCaption { Showroom = showroom, Names = [.. designs.Select(d => d.Name)], NameText = name, StateText = state });
        return showroom;
    }

    private static Button Arrow(Transform parent, string caption, string name, Vector2 anchor, Vector2 position)
    {
        var button = UIFactory.Button(parent, caption, UIFactory.PanelColor, name);
        button.SceneObject.GetComponent<UIRect>()!.Place(anchor, position, new Vector2(72, 110));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 56f;
        return button;
    }

    /// <summary>The panel over a locked bike: what it is and the button that opens the unlock link.</summary>
    private static SceneObject UnlockPanel(World world, Transform parent)
    {
        // A strip along the bottom of the picture, where the choose button it stands in for is, so the locked bike stays in view.
        var panel = UIFactory.Panel(parent, new Color(0.05f, 0.06f, 0.08f, 0.88f), 14f, UnlockPanelName);
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(PreviewSize.X - 24, 84));
        var title = UIFactory.Label(panel.Transform, LockedTitle, 24f, TextAlign.Left, "Titulo");
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(16, -6), new Vector2(280, 34));
        title.Wrap = false;
        title.Color = UIFactory.AccentColor;
        var hint = UIFactory.Label(panel.Transform, LockedHint, 17f, TextAlign.Left, "Dica");
        hint.Rect.Place(new Vector2(0f, 0f), new Vector2(16, 8), new Vector2(290, 40));
        var unlock = UIFactory.Button(panel.Transform, UnlockCaption, name: UnlockButtonName);
        unlock.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(190, 60));
        unlock.SceneObject.GetComponentInChildren<Text>()!.FontSize = 26f;
        var link = unlock.SceneObject.AddComponent(new Link { LinkToOpen = world.Settings.GetString(Link.LinkKey, Link.DefaultLink) });
        unlock.Click += link.UnlockMoto;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
