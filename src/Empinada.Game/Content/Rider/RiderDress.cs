using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;

namespace Empinada.Game.Content.Rider;

/// <summary>Dresses the bones of the humanoid skeleton in riding gear: jacket, jeans, boots, gloves and a full-face helmet in the bike's paint.</summary>
/// <remarks>Every piece is a child of its bone, so it follows whatever poses the bone: the rider's animation or a ragdoll's joints.</remarks>
internal static class RiderDress
{
    /// <summary>The name of the helmet piece on the head bone.</summary>
    public const string HelmetName = MotoAnimController.HelmetName;

    /// <summary>Adds the visible pieces of <paramref name="entry"/> under <paramref name="bone"/>; call it as the skeleton's decorate step.</summary>
    public static void Dress(SceneObject bone, HumanoidBone entry, BikeAssets assets, Material paint)
    {
        var meshes = bone.World.Shared<RiderMeshes>();
        string name = entry.Name[HumanoidSkeleton.Prefix.Length..];
        bool left = name.StartsWith("Left", StringComparison.Ordinal);
        bool right = name.StartsWith("Right", StringComparison.Ordinal);
        float s = left ? -1f : 1f;
        string part = left ? name[4..] : right ? name[5..] : name;
        // Pieces of the two sides carry their bone's name, so every piece's name is unique and name look-ups never mix them up.
        var d = new Dresser(bone, assets, meshes, left || right ? " " + name : "");
        switch (part)
        {
            case "Hips":
                d.Sphere("Quadril", 0.1f, assets.Jeans, new Vector3(0f, -0.01f, -0.01f), new Vector3(1.65f, 1.05f, 1.25f));
                d.Limb("Cinto", 0.125f, 0.125f, 0.035f, assets.Black, new Vector3(0f, 0.045f, 0f), Vector3.UnitY, new Vector3(1.3f, 1f, 0.95f));
                break;
            case "Spine":
                d.Limb("Jaqueta Cintura", 0.12f, 0.13f, 0.12f, assets.Jacket, Vector3.Zero, Vector3.UnitY, new Vector3(1.3f, 1f, 0.9f));
                break;
            case "Spine1":
                d.Limb("Jaqueta Tronco", 0.13f, 0.145f, 0.13f, assets.Jacket, Vector3.Zero, Vector3.UnitY, new Vector3(1.33f, 1f, 0.88f));
                break;
            case "Spine2":
                d.Limb("Jaqueta Peito", 0.145f, 0.11f, 0.14f, assets.Jacket, Vector3.Zero, Vector3.UnitY, new Vector3(1.42f, 1f, 0.9f));
                d.Limb("Gola", 0.06f, 0.055f, 0.03f, assets.Jacket, new Vector3(0f, 0.15f, 0f), Vector3.UnitY, Vector3.One);
                break;
            case "Neck":
                var neck = HumanoidSkeleton.SegmentOf(entry.Name);
                d.Limb("Pescoço", 0.05f, 0.047f, neck.Length(), assets.Skin, Vector3.Zero, neck, Vector3.One);
                break;
            case "Head":
                Helmet(d, assets, paint);
                break;
            case "Shoulder":
                d.Limb("Ombro", 0.065f, 0.06f, 0.12f, assets.Jacket, Vector3.Zero, new Vector3(s, 0f, 0f), new Vector3(1f, 1f, 0.95f));
                break;
            case "Arm":
                d.Limb("Braço", 0.063f, 0.05f, 0.27f, assets.Jacket, Vector3.Zero, new Vector3(s, 0f, 0f), Vector3.One);
                break;
            case "ForeArm":
                d.Limb("Antebraço", 0.05f, 0.04f, 0.19f, assets.Jacket, Vector3.Zero, new Vector3(s, 0f, 0f), Vector3.One);
                d.Limb("Punho da Luva", 0.043f, 0.037f, 0.07f, assets.Black, new Vector3(0.18f * s, 0f, 0f), new Vector3(s, 0f, 0f), Vector3.One);
                break;
            case "Hand":
                d.Sphere("Luva", 0.05f, assets.Black, new Vector3(0.045f * s, -0.004f, 0f), new Vector3(1.05f, 0.48f, 0.95f));
                break;
            case "Toe_End" or "HeadTop_End":
                break;
            case "UpLeg":
                d.Limb("Coxa", 0.085f, 0.062f, 0.43f, assets.Jeans, Vector3.Zero, -Vector3.UnitY, Vector3.One);
                break;
            case "Leg":
                d.Limb("Canela", 0.06f, 0.046f, 0.3f, assets.Jeans, Vector3.Zero, -Vector3.UnitY, Vector3.One);
                break;
            case "Foot":
                d.Limb("Cano da Bota", 0.052f, 0.05f, 0.16f, assets.Black, new Vector3(0f, 0.13f, 0f), -Vector3.UnitY, Vector3.One);
                d.Limb("Bota", 0.055f, 0.046f, 0.15f, assets.Black, new Vector3(0f, -0.035f, -0.05f), new Vector3(0f, -0.15f, 1f), new Vector3(0.9f, 1f, 1f));
                d.Box("Sola", new Vector3(0.1f, 0.025f, 0.28f), assets.Rubber, new Vector3(0f, -0.094f, 0.05f));
                break;
            case "ToeBase":
                d.Limb("Biqueira", 0.045f, 0.038f, 0.06f, assets.Black, Vector3.Zero, Vector3.UnitZ, new Vector3(1.05f, 1f, 1f));
                break;
            default:
                if (part.StartsWith("Hand", StringComparison.Ordinal))
                    Finger(d, entry, assets);
                break;
        }
    }

    private static void Helmet(Dresser d, BikeAssets assets, Material paint)
    {
        var helmet = d.Sphere(HelmetName, 0.145f, paint, new Vector3(0f, 0.1f, 0.005f), new Vector3(0.93f, 1f, 1.06f));
        var inner = new Dresser(helmet, assets, d.Meshes, "");
        // Pieces of the helmet are laid out in the helmet sphere's own (scaled) frame.
        inner.Sphere("Viseira", 0.145f, assets.Visor, new Vector3(0f, 0.015f, 0.04f), new Vector3(0.88f, 0.5f, 0.82f));
        inner.Sphere("Queixeira", 0.145f, paint, new Vector3(0f, -0.075f, 0.04f), new Vector3(0.7f, 0.3f, 0.68f));
        inner.Limb("Aba", 0.135f, 0.13f, 0.02f, assets.Black, new Vector3(0f, -0.1f, -0.005f), Vector3.UnitY, new Vector3(1f, 1f, 1f));
    }

    private static void Finger(Dresser d, HumanoidBone entry, BikeAssets assets)
    {
        var segment = HumanoidSkeleton.SegmentOf(entry.Name);
        // The last joint has no child: its tip points the way the finger runs.
        var along = segment == Vector3.Zero ? Vector3.Normalize(entry.Offset) * 0.022f : segment;
        float length = along.Length();
        d.Limb("Dedo", entry.Radius, entry.Radius * 0.88f, length, assets.Black, Vector3.Zero, along, Vector3.One);
    }

    /// <summary>Places pieces under one object.</summary>
    private readonly struct Dresser(SceneObject parent, BikeAssets assets, RiderMeshes meshes, string suffix)
    {
        public RiderMeshes Meshes => meshes;

        public SceneObject Sphere(string name, float radius, Material material, Vector3 at, Vector3 scale) =>
            Piece(name, assets.Sphere(radius), material, at, Quaternion.Identity, scale);

        public SceneObject Box(string name, Vector3 size, Material material, Vector3 at, Quaternion? rotation = null) =>
            Piece(name, assets.Box(size), material, at, rotation ?? Quaternion.Identity, Vector3.One);

        /// <summary>A tapered limb starting at <paramref name="at"/> and running <paramref name="length"/> along <paramref name="direction"/>, scaled in the parent's axes.</summary>
        public SceneObject Limb(string name, float from, float to, float length, Material material, Vector3 at, Vector3 direction, Vector3 scale) =>
            Piece(name, meshes.Limb(from, to, length, direction), material, at, Quaternion.Identity, scale);

        private SceneObject Piece(string name, Mesh mesh, Material material, Vector3 at, Quaternion rotation, Vector3 scale)
        {
            var o = parent.CreateChild(name + suffix, at);
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>().Set(mesh, material);
            return o;
        }
    }
}
