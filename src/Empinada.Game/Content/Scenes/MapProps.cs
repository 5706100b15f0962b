/*
 * Furnishes the plaza with props by composing meshes, colliders, sounds and small behaviour
 * components, which do the work once the map runs. Build creates a common root for the sign, the
 * chime and the ramp zone, while the ball stands alone at the top level and is handed on to the
 * options buttons. Those buttons are added only if the options page already exists in the world,
 * so that panel has to be built first. The sign and the chime both watch the world's
 * LocalBikeMarker; the ramp zone goes by the bike's tag instead.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Content.Scenes;

/// <summary>The plaza's props and their small behaviours: a turning sign that plays a jingle while a rider is near, a chime by the
/// quarter pipe that rings once per approach, a ball that thuds on the ground and knocks when it comes to rest (brought back
/// or put away from the options), and a zone where the rider can set up or take away an extra kicker.</summary>
public static class MapProps
{
    public const string CanvasName = "Canvas Praca";
    public const string RampUpCaption = "MONTAR RAMPA";
    public const string RampDownCaption = "TIRAR RAMPA";
    public const string BallBackCaption = "Trazer a bola";
    public const string BallAwayCaption = "Guardar a bola";
    public const string BallCaption = "Bola da praça";

    public static readonly Vector3 SignAt = new(-62f, TownBuilder.KerbHeight, -40f);
    public static readonly Vector3 ChimeAt = new(-30f, TownBuilder.KerbHeight, -22f);
    /// <summary>
    /// The ball's centre starts at 1.5 with a radius of 0.45, so its underside is 1.05 above height
    /// zero and it drops when the map starts.
    /// </summary>
    public static readonly Vector3 BallAt = new(-26f, 1.5f, -44f);
    /// <summary>
    /// The centre of the trigger box, not a point on the ground: at 3 high it reaches from -0.5 to
    /// 2.5, so it takes in a bike on the paving. The extra ramp is placed relative to it and moves
    /// along with it.
    /// </summary>
    public static readonly Vector3 RampZoneAt = new(-56f, 1f, -54f);

    public static void Build(World world)
    {
        var root = world.CreateObject("Praca Extras");
        Sign(world, root);
        Chime(world, root);
        var ball = Ball(world);
        RampZone(world, root);
        BallButtons(world, ball);
    }

    /// <summary>
    /// Makes a new material on each call, so no two props share one and a colour can be changed
    /// without touching another prop.
    /// </summary>
    private static Material Paint(string name, Color color) => new(name, color);

    /// <summary>
    /// Adds a renderer but no collider, so what is built with it is only seen. A prop that must
    /// stop a bike needs a collider of its own, as the extra ramp has.
    /// </summary>
    private static SceneObject Solid(SceneObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = parent.CreateChild(name, localPosition);
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    private static void Sign(World world, SceneObject root)
    {
        var sign = root.CreateChild("Placa Empinada", SignAt);
        Solid(sign, "Poste", new Vector3(0f, 1.5f, 0f), Meshes.Cylinder(0.08f, 3f), Paint("Poste placa", new Color(0.3f, 0.3f, 0.32f)));
        // The board is a child of its own so that only it turns, while the post and the sound
        // source stay still.
        var board = sign.CreateChild("Giro", new Vector3(0f, 3.4f, 0f));
        Solid(board, "Painel", Vector3.Zero, Meshes.Box(new Vector3(2.4f, 0.9f, 0.12f)), Paint("Painel placa", new Color(0.95f, 0.55f, 0.1f)));
        // The panel's face lies at 0.12 / 2 = 0.06 and the stripe spans 0.06 to 0.08, so it stands
        // proud of the panel instead of flickering in the same plane. It is on one side only.
        Solid(board, "Faixa", new Vector3(0f, 0f, 0.07f), Meshes.Box(new Vector3(2.1f, 0.25f, 0.02f)), Paint("Faixa placa", Color.White));
        board.AddComponent(new RotateInYAxis { rotationsPerSecond = 8f });
        // Loops, unlike the chime's source, because the jingle has to last as long as the rider
        // stays near. It can carry to 30, well past the 8 at which it is switched on, so it does
        // not start at the edge of hearing.
        var jingle = sign.AddComponent(new AudioSource { Clip = UtilitySounds.Jingle(), Loop = true, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 30f, Volume = 0.6f });
        sign.AddComponent(new SomProximo { audioSource = jingle, distanciaAtivacao = 8f, jogador = LocalBikeMarker.Of(world).Transform });
    }

    private static void Chime(World world, SceneObject root)
    {
        var chime = root.CreateChild("Sino", ChimeAt);
        Solid(chime, "Poste", new Vector3(0f, 1.1f, 0f), Meshes.Cylinder(0.06f, 2.2f), Paint("Poste sino", new Color(0.25f, 0.25f, 0.28f)));
        Solid(chime, "Sino", new Vector3(0f, 2.3f, 0f), Meshes.Cone(0.25f, 0.35f), Paint("Sino", new Color(0.85f, 0.7f, 0.2f)));
        // Without Loop the clip ends by itself after each ring.
        var bell = chime.AddComponent(new AudioSource { Clip = UtilitySounds.Chime(), SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 40f });
        chime.AddComponent(new TocarAudioProximidadeDistancia { audioSource = bell, distanciaMaxima = 6f, moto = LocalBikeMarker.Of(world) });
    }

    private static SceneObject Ball(World world)
    {
        // A body of its own at the top of the hierarchy, so the physics moves it freely.
        var ball = world.CreateObject("Bola", BallAt);
        ball.AddComponent<MeshRenderer>().Set(Meshes.Sphere(0.45f), Paint("Bola", new Color(0.9f, 0.15f, 0.15f)));
        // Keep this radius equal to the mesh's, or the ball will seem to float or sink; the
        // contact trigger below must stay larger than both.
        ball.AddComponent(new SphereCollider { Radius = 0.45f });
        var body = ball.AddComponent(new Rigidbody { Mass = 3f });
        var knock = ball.AddComponent(new AudioSource { Clip = UtilitySounds.Knock(), SpatialBlend = 1f, MaxDistance = 25f });
        ball.AddComponent(new ObjectSound { objectSoundSource = knock, objectBody = body });

        // A slightly larger trigger around the ball meets the ground just before the ball does.
        var contact = ball.CreateChild("Contato");
        contact.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        // Has no clip of its own: the thud is given to ColliderSound below. It is separate from
        // the ball's knock source, so each sound keeps its own range.
        contact.AddComponent(new AudioSource { SpatialBlend = 1f, MaxDistance = 30f });
        // At 40 particles a second living 0.6 seconds, about 24 are in the air during steady
        // emission. The end colour differs only in its alpha of 0, so the dust fades out, and the
        // positive Y in Gravity lifts it slightly.
        var dust = contact.AddComponent(new ParticleSystem
        {
            EmissionRate = 40f, Lifetime = 0.6f, StartSpeed = 1.2f, StartSize = 0.25f, SpreadAngle = 80f,
            StartColor = new Color(0.75f, 0.7f, 0.6f, 0.6f), EndColor = new Color(0.75f, 0.7f, 0.6f, 0f), Gravity = new Vector3(0, 0.3f, 0),
        });
        // Stopped at once so that the ball doesn't trail dust from the moment it is made;
        // ColliderSound holds the reference to it.
        dust.Stop();
        contact.AddComponent(new ColliderSound { groundSound = UtilitySounds.Thud(), particleSystem = dust });
        return ball;
    }

    private static void RampZone(World world, SceneObject root)
    {
        var zone = root.CreateChild("Zona Rampa", RampZoneAt);
        zone.AddComponent(new BoxCollider { Size = new Vector3(12f, 3f, 12f), IsTrigger = true });
        var ramp = root.CreateChild("Rampa Extra", RampZoneAt + new Vector3(0f, -0.55f, 0f));
        // Tilted by 12 degrees, the 5 long box rises or falls about 2.5 × sin 12° = 0.52 at either
        // end. With its centre at 0.45, the lower end dips below height zero, so a bike meets a
        // low lip there.
        ramp.Transform.Rotation = Quat.Euler(-12f, 0f, 0f);
        ramp.AddComponent<MeshRenderer>().Set(Meshes.Box(new Vector3(3f, 0.4f, 5f)), Paint("Rampa extra", new Color(0.55f, 0.5f, 0.45f)));
        ramp.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.4f, 5f) });
        // Hides the mesh and takes away the collider together, so there is nothing to hit until
        // the ramp is set up.
        ramp.SetActive(false);

        // One above the drive controls and one below the delivery canvas, which uses
        // DriveHud.SortOrder + 2.
        var canvas = UIFactory.Canvas(world, CanvasName, DriveHud.SortOrder + 1);
        canvas.SharesMinimum = true;
        var up = ZoneButton(canvas.Transform, RampUpCaption, -180f);
        var down = ZoneButton(canvas.Transform, RampDownCaption, 180f);
        // Both buttons act on the same ramp. The component sits on the zone, which stays active
        // while the ramp is switched off.
        zone.AddComponent(new AtivarComBotaoTrigger { objetoParaAtivar = ramp, objetoParaDesativar = ramp, botaoAtivar = up, botaoDesativar = down, tagMoto = BikeBuilder.BikeTag });
    }

    private static Button ZoneButton(Transform parent, string caption, float x)
    {
        var button = UIFactory.Button(parent, caption, UIFactory.PanelColor, caption);
        // Anchored to the middle of the bottom edge. With offsets of -180 and 180 and a width of
        // 320, the pair spans -340 to -20 and 20 to 340, leaving 40 between them.
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(x, 330), new Vector2(320, 90));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 30;
        return button;
    }

    /// <summary>The ball's two buttons on the map's options panel, under the spawn points.</summary>
    private static void BallButtons(World world, SceneObject ball)
    {
        var box = world.Find(OptionsHud.GeneralPagePath)?.Transform;
        // Without the options page the ball still works; it just gets no buttons.
        if (box == null)
            return;
        var label = UIFactory.Label(box, BallCaption, 32, TextAlign.Left, "Legenda Bola");
        label.Rect.Place(new Vector2(0, 1), new Vector2(70, -640), new Vector2(340, 50));
        var back = UIFactory.Button(box, BallBackCaption, UIFactory.FieldColor, "Trazer Bola");
        back.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(350, -638), new Vector2(230, 60));
        // Inactive objects are searched too, so the caption is found even while the options page
        // is hidden.
        back.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 26;
        var away = UIFactory.Button(box, BallAwayCaption, UIFactory.FieldColor, "Guardar Bola");
        // Both end short of the panel's right column.
        away.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(595, -638), new Vector2(230, 60));
        away.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 26;
        ball.AddComponent(new AtivarDesativarComBotao { objetoParaAtivarDesativar = ball, botaoAtivar = back, botaoDesativar = away });
        // The ball starts out there, so only putting it away does anything at first.
        back.Interactable = false;
    }
}
