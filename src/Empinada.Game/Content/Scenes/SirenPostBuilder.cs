using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Scenes;

/// <summary>A police post's siren speaker on a pole by the first spawn point; the HUD's "SIRENE DO POSTO" button switches it
/// while the rider is near.</summary>
public static class SirenPostBuilder
{
    public const string Name = "Posto Policial";

    /// <summary>On the pavement beside the first spawn point's lane.</summary>
    public static readonly Vector3 Position = new(8.6f, TownBuilder.KerbHeight, -32f);

    public static SceneObject Build(World world)
    {
        var post = world.CreateObject(Name, Position);
        var metal = new Material("Poste", new Color(0.3f, 0.32f, 0.35f)) { Glossiness = 0.5f };
        var white = new Material("Caixa da Sirene", new Color(0.9f, 0.9f, 0.92f)) { Glossiness = 0.6f };
        var pole = post.CreateChild("Poste", new Vector3(0f, 1.6f, 0f));
        pole.AddComponent<MeshRenderer>().Set(Meshes.Cylinder(0.06f, 3.2f, 12), metal);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 3.2f, 0.12f);
        var box = post.CreateChild("Alto-falante", new Vector3(-0.2f, 3.0f, 0f));
        box.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);
        box.AddComponent<MeshRenderer>().Set(Meshes.Box(new Vector3(0.36f, 0.3f, 0.32f)), white);
        var sound = box.AddComponent(new AudioSource
        {
            Clip = SoundSynth.SirenWail(600f, 1400f, 4f),
            Loop = true,
            Volume = 0.8f,
            SpatialBlend = 1f,
            MinDistance = 6f,
            MaxDistance = 250f,
        });
        post.AddComponent(new SirenController { Source = sound });
        return post;
    }
}
