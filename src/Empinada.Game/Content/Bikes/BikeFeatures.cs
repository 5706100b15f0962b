using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Controls;
using Empinada.Game.Features;
using static Empinada.Game.Content.Bikes.Shapes;
// The bike's engine-sound component shares its name with the engine's mixing system; the alias says which one is meant.
using BikeAudio = Empinada.Game.Sound.AudioSystem;

namespace Empinada.Game.Content.Bikes;

/// <summary>Gives a built bike its engine sound, signal and brake lamps, exhaust heat, sparks and, on a patrol bike, the siren
/// and its light bar, wired to the scene's lights and sound controls.</summary>
internal static class BikeFeatures
{
    /// <summary>The child that carries the engine's sources.</summary>
    public const string EngineSoundName = "Som Motor";

    public const string RearLampsName = "Lanterna Traseira";
    public const string FrontLampsName = "Piscas Dianteiros";
    public const string LightBarName = "Giroflex";
    public const string SparksName = "Faiscas";

    /// <summary>The heated exhaust's colour: brighter than white in red, so it glows in the sun.</summary>
    public static readonly Color HeatedExhaust = new(1.6f, 0.42f, 0.12f);

    // 3D sources: full within a few metres (the rider's own bike under the chase camera), a tenth at 50 m.
    private const float NearDistance = 5f;
    private const float FarDistance = 200f;

    /// <summary>
    /// Call this after the frame, steering and mods are built, as BikeBuilder does, because the
    /// lamp, exhaust and tail pieces are searched for by name under the root.
    /// </summary>
    public static void Add(SceneObject root, BikeDesign d, BikeAssets a)
    {
        var hud = FeatureControls.Of(root.World);
        var clips = root.World.Shared<EngineClips>().For(d.Engine);
        EngineSound(root, clips, hud);
        Signals(root, hud);
        Exhaust(root);
        Sparks(root, d, hud);
        if (d.LightBar)
            Siren(root, a);
    }

    private static void EngineSound(SceneObject root, EngineClips.Set clips, FeatureControls? hud)
    {
        var sound = root.CreateChild(EngineSoundName, new Vector3(0f, 0.3f, 0.25f));
        // The pitch-following note comes first: the note finds the first source on its object.
        var note = Source(sound, clips.Note, loop: true, volume: 0.5f);
        note.PlayOnAwake = true;
        sound.AddComponent(new Sound.MotoSound
        {
            Source = note,
            // Quick enough to follow the gearbox, and each band revs far enough that the drop at a change is heard.
            EngineFlow = 10f,
            engineRPM = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 0.9f), new Keyframe(2f, 1.3f)),
        });
        var controls = Controls.DriveControls.Of(root.World);
        sound.AddComponent(new BikeAudio
        {
            acelerando = Source(sound, clips.Rise, loop: false, volume: 0.55f),
            reduzindo = Source(sound, clips.Fall, loop: false, volume: 0.5f),
            parado = Source(sound, clips.Idle, loop: true, volume: 0.45f),
            corte = Source(sound, clips.Cut, loop: true, volume: 0.6f),
            forwardBtn = controls?.Forward,
            wheelieBtn = controls?.Wheelie,
            corteBtn = hud?.CorteBtn,
        });
    }

    /// <summary>
    /// Each call adds a new source, even on an object that already has one, so several clips can
    /// sit side by side on one object.
    /// </summary>
    private static AudioSource Source(SceneObject on, AudioClip clip, bool loop, float volume) =>
        on.AddComponent(new AudioSource { Clip = clip, Loop = loop, Volume = volume, SpatialBlend = 1f, MinDistance = NearDistance, MaxDistance = FarDistance });

    private static void Signals(SceneObject root, FeatureControls? hud)
    {
        // The slot numbers below are positions in this list of names: brake light 0, left 1, right
        // 2. The front unit has no brake light, so its signals are 0 and 1. Reordering the names
        // means changing the indices too.
        var rear = Lamps(root, RearLampsName, "Luz de Freio", "Seta Traseira Esquerda", "Seta Traseira Direita");
        var rearSignals = rear.SceneObject.AddComponent(new SetasConfig { setaEsquerdaIndex = 1, setaDireitaIndex = 2 });
        var front = Lamps(root, FrontLampsName, "Seta Dianteira Esquerda", "Seta Dianteira Direita");
        var frontSignals = front.SceneObject.AddComponent(new SetasConfig { setaEsquerdaIndex = 0, setaDireitaIndex = 1 });
        root.AddComponent(new PiscaAlertaSetasSystem
        {
            TraseiraMesh = rear,
            luzDeFreioIndex = 0,
            setasConfig = [frontSignals, rearSignals],
            SetaEsquerda = hud?.SetaEsquerda,
            SetaDireita = hud?.SetaDireita,
            PiscaAlerta = hud?.PiscaAlerta,
        });
    }

    // A lamp unit on the object its pieces hang from, its slots in the order given.
    private static LampMesh Lamps(SceneObject root, string name, params string[] pieces)
    {
        var first = Find(root.Transform, pieces[0]) ?? throw new InvalidOperationException($"The bike has no '{pieces[0]}'.");
        var unit = first.Parent!.SceneObject.CreateChild(name);
        var lamps = unit.AddComponent<LampMesh>();
        foreach (var piece in pieces)
            lamps.Slots.Add(Find(root.Transform, piece)?.SceneObject.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"The bike has no '{piece}'."));
        return lamps;
    }

    private static void Exhaust(SceneObject root)
    {
        var pipe = Find(root.Transform, "Escapamento")?.SceneObject.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException("The bike has no exhaust.");
        var hot = pipe.SharedMaterial.Clone("Escape Aquecido");
        hot.Color = HeatedExhaust;
        pipe.SceneObject.AddComponent(new EsquentarEscape
        {
            escapamento = pipe,
            materialNormal = pipe.SharedMaterial,
            materialAquecido = hot,
            // Space is the wheelie here.
            teclaAquecer = KeyBindings.Default(BindingAction.Exhaust).Key,
            Action = BindingAction.Exhaust,
        });
    }

    private static void Sparks(SceneObject root, BikeDesign d, FeatureControls? hud)
    {
        // Under the engine, thrown back along the road and a little up.
        var at = new Vector3(0f, d.WheelRadius - d.OriginHeight - d.WheelRadius + 0.04f, d.SwingArmPivotZ - 0.05f);
        var sparks = root.CreateChild(SparksName, at);
        sparks.Transform.LocalRotation = Quat.Euler(-18f, 180f, 0f);
        var ps = sparks.AddComponent(new ParticleSystem
        {
            EmissionRate = 0f,
            Lifetime = 0.45f,
            StartSpeed = 6f,
            StartSize = 0.07f,
            StartColor = new Color(6f, 3.2f, 0.8f),
            EndColor = new Color(1.5f, 0.3f, 0f, 0f),
            SpreadAngle = 28f,
            Gravity = new Vector3(0f, -9.81f, 0f),
            MaxParticles = 240,
        });
        root.AddComponent(new FaiscaSystem { ps = ps, mb = hud?.FaiscaBtn });
    }

    private static void Siren(SceneObject root, BikeAssets a)
    {
        var tail = Find(root.Transform, "Rabeta") ?? throw new InvalidOperationException("The bike has no tail.");
        var mast = tail.LocalPosition + new Vector3(0f, 0.06f, 0.02f);
        var bar = root.CreateChild(LightBarName, mast + new Vector3(0f, 0.36f, 0f));
        Rod(root, "Mastro", a, a.Black, mast, mast + new Vector3(0f, 0.34f, 0f), 0.014f);
        Part(bar, "Base", a.Box(new Vector3(0.42f, 0.04f, 0.09f)), a.Black, Vector3.Zero);
        var red = new Material("Giroflex Lampada", new Color(0.55f, 0.05f, 0.05f)) { Glossiness = 0.85f };
        Part(bar, "Lampada 1", a.Box(new Vector3(0.17f, 0.07f, 0.08f)), red, new Vector3(-0.11f, 0.055f, 0f));
        Part(bar, "Lampada 2", a.Box(new Vector3(0.17f, 0.07f, 0.08f)), red, new Vector3(0.11f, 0.055f, 0f));
        var lamps = bar.AddComponent<LampMesh>();
        lamps.Slots.Add(Find(bar.Transform, "Lampada 1")!.SceneObject.GetComponent<MeshRenderer>()!);
        lamps.Slots.Add(Find(bar.Transform, "Lampada 2")!.SceneObject.GetComponent<MeshRenderer>()!);
        var clips = root.World.Shared<EngineClips>();
        var speaker = bar.CreateChild("Sirene");
        root.AddComponent(new SirenSystem
        {
            sirenMesh = lamps,
            siren1Index = 0,
            siren2Index = 1,
            sirenSounds = [Source(speaker, clips.Wail, loop: true, volume: 0.7f), Source(speaker, clips.Yelp, loop: true, volume: 0.7f)],
        });
    }

    /// <summary>
    /// Searches depth first: a child, then everything below it, then the next sibling. The first
    /// match wins, so order matters for a repeated name; BikeBuilder's crash colliders, for
    /// example, also include a "Rabeta". The starting transform is not tested, and null means no
    /// match.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
                return child;
            if (Find(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
