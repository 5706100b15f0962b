using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Controls;

namespace Empinada.Game.Content.Rider;

/// <summary>The thrown rider's ragdoll template: the physical skeleton (first child, hips first), its animated copy and an orbit camera.</summary>
public static class RagdollTemplate
{
    /// <summary>The template's name.</summary>
    public const string Name = "Ragdoll Piloto";

    /// <summary>The animated copy's object.</summary>
    public const string CopyName = "CharacterCopyAnimations";

    /// <summary>The tag of the animated bones that the joints follow.</summary>
    public const string LimbTag = "TrackedLimb";

    /// <summary>The camera rig's priority: above the bike's live rig, so it takes over while shown.</summary>
    public const int CameraPriority = 20;

    /// <summary>Where the hips sit above the root (placed at the bike root's height) until the set-up puts them on the rider's hips: about the seat.</summary>
    public static readonly Vector3 HipsPosition = new(0f, 0.9f, 0f);

    /// <summary>The helmet's paint until the set-up gives the ragdoll the crashed rider's (one template serves every bike).</summary>
    private static readonly Color HelmetColour = new(0.78f, 0.12f, 0.1f);

    /// <summary>Registers the ragdoll template in <paramref name="world"/>.</summary>
    public static ObjectTemplate Register(World world)
    {
        var assets = new BikeAssets();
        var paint = new Material("Capacete Ragdoll", HelmetColour) { Glossiness = 0.75f };
        return world.Templates.Register(Name, w => Build(w, (bone, b) => RiderDress.Dress(bone, b, assets, paint)));
    }

    private static SceneObject Build(World w, Action<SceneObject, HumanoidBone> dress)
    {
        var root = w.CreateObject(Name);
        var setup = root.AddComponent<MotoRagdollJointImitation>();
        setup.limbTag = LimbTag;
        root.AddComponent<RagdollSettle>();
        var hips = RagdollBones.Build(root, HipsPosition, dress);

        var copy = root.CreateChild(CopyName);
        HumanoidSkeleton.Build(copy, HipsPosition, (bone, b) =>
        {
            if (RagdollPosture.IsTracked(b.Name))
                bone.Tag = LimbTag;
        });
        copy.AddComponent<Skeleton>();
        var player = copy.AddComponent<AnimationPlayer>();
        player.Play(RagdollPosture.Brace());
        // Held in the bind pose, which the joints take as rest, until the pose copy starts it from the rider's pose.
        player.Enabled = false;
        setup.CharacterCopyAnimations = copy;

        var camera = root.CreateChild("Camera Ragdoll");
        var rig = camera.AddComponent<FreeLookRig>();
        rig.Follow = hips.Transform;
        rig.LookAt = hips.Transform;
        rig.HeadingFollowsTarget = false;
        rig.LookAtHeight = 0.2f;
        rig.Priority = CameraPriority;
        (float Height, float Radius)[] orbits = [(3.5f, 4.5f), (1.8f, 5.5f), (0.6f, 4f)];
        for (int k = 0; k < orbits.Length; k++)
        {
            rig.Orbits[k].Height = orbits[k].Height;
            rig.Orbits[k].Radius = orbits[k].Radius;
        }
        camera.AddComponent<RagdollCameraHeading>();
        camera.SetActive(false);
        root.AddComponent<CameraHolder>().camera = camera;
        return root;
    }
}
