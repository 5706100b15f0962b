using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Content.Rider;

/// <summary>The ragdoll's physical skeleton: eleven bodies on the shared bones, their colliders sized from the bone radii, and their joints.</summary>
/// <remarks>
/// The bones between bodies (spine, neck, shoulders) and the hands, feet and fingers ride along with the body above them; the
/// hands and feet still carry colliders of their own, so the body lands on them. Knees and elbows are hinges limited on
/// all three axes; every other joint is left for the drives to hold.
/// </remarks>
internal static class RagdollBones
{
    /// <summary>The bones that get a body, parents first.</summary>
    public static readonly IReadOnlyList<string> Bodies = CreateBodies();

    private static readonly PhysicsMaterial Cloth = new(0.9f, 0.8f, 0f);

    /// <summary>Linear and angular drag of every bone, per second.</summary>
    public const float TumbleDrag = 0.5f, TumbleAngularDrag = 2.5f;

    /// <summary>Builds the physical skeleton under <paramref name="root"/> with the hips at <paramref name="hipsPosition"/> and returns the hips;
    /// <paramref name="dress"/> gives each bone its look right after the bone is made physical.</summary>
    public static SceneObject Build(SceneObject root, Vector3 hipsPosition, Action<SceneObject, HumanoidBone>? dress)
    {
        var bodies = new HashSet<string>(Bodies, StringComparer.Ordinal);
        return HumanoidSkeleton.Build(root, hipsPosition, (bone, b) =>
        {
            if (bodies.Contains(b.Name))
                MakeBody(bone, b);
            else
                RidingCollider(bone, b);
            dress?.Invoke(bone, b);
        });
    }

    private static List<string> CreateBodies()
    {
        var list = new List<string> { HumanoidSkeleton.Hips, HumanoidSkeleton.Spine1, HumanoidSkeleton.Head };
        foreach (bool left in new[] { true, false })
        {
            list.Add(HumanoidSkeleton.Side(left, "Arm"));
            list.Add(HumanoidSkeleton.Side(left, "ForeArm"));
            list.Add(HumanoidSkeleton.Side(left, "UpLeg"));
            list.Add(HumanoidSkeleton.Side(left, "Leg"));
        }
        return list;
    }

    private static void MakeBody(SceneObject bone, HumanoidBone b)
    {
        var segment = HumanoidSkeleton.SegmentOf(b.Name);
        if (b.Name == HumanoidSkeleton.Hips)
        {
            Box(bone, new Vector3(0.32f, 0.26f, 0.22f), new Vector3(0f, 0.04f, 0f));
        }
        else if (b.Name == HumanoidSkeleton.Spine1)
        {
            // The chest body spans the upper spine and the shoulders up to the neck.
            Box(bone, new Vector3(0.34f, 0.31f, 0.22f), new Vector3(0f, 0.15f, 0f));
        }
        else if (b.Name == HumanoidSkeleton.Head)
        {
            var head = bone.AddComponent<SphereCollider>();
            head.Radius = 0.12f;
            head.Center = new Vector3(0f, 0.1f, 0f);
            head.SharedMaterial = Cloth;
        }
        else
        {
            Capsule(bone, segment, b.Radius);
        }
        // Hands, feet and the head hit the ground first and fastest: every bone sweeps its motion, not only the jointed-to ones.
        // The drags stand for what a tumbling body loses to cloth, skin and flailing limbs, which bare contact friction leaves out:
        // without them a rider thrown at speed rolls on for seconds.
        var body = bone.AddComponent<Rigidbody>();
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        body.Drag = TumbleDrag;
        body.AngularDrag = TumbleAngularDrag;
        if (b.Parent != null)
            Joint(bone, b);
    }

    private static void Joint(SceneObject bone, HumanoidBone b)
    {
        var joint = bone.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = bone.Transform.Parent!.SceneObject.GetComponentInParent<Rigidbody>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.SwapBodies = true;
        bool left = b.Name.Contains("Left", StringComparison.Ordinal);
        if (b.Name.EndsWith("ForeArm", StringComparison.Ordinal))
        {
            // The elbow turns about the upright axis of the T-pose: the forearm folds forward, toward +Z.
            joint.Axis = Vector3.UnitY;
            joint.SecondaryAxis = Vector3.UnitX;
            Hinge(joint, left ? (-150f, 2f) : (-2f, 150f));
        }
        else if (b.Name.EndsWith("Leg", StringComparison.Ordinal) && !b.Name.EndsWith("UpLeg", StringComparison.Ordinal))
        {
            // The knee turns about the sideways axis: the shin folds back.
            joint.Axis = Vector3.UnitX;
            joint.SecondaryAxis = Vector3.UnitY;
            Hinge(joint, (-150f, 2f));
        }
        else
        {
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
    }

    private static void Hinge(ConfigurableJoint joint, (float Low, float High) bend)
    {
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(bend.Low);
        joint.HighAngularXLimit = new SoftJointLimit(bend.High);
        joint.AngularYLimit = new SoftJointLimit(4f);
        joint.AngularZLimit = new SoftJointLimit(4f);
    }

    /// <summary>Hands and feet: a collider that belongs to the body above.</summary>
    private static void RidingCollider(SceneObject bone, HumanoidBone b)
    {
        if (b.Name.EndsWith("Hand", StringComparison.Ordinal))
        {
            var hand = bone.AddComponent<SphereCollider>();
            hand.Radius = 0.05f;
            hand.Center = new Vector3(b.Name.Contains("Left", StringComparison.Ordinal) ? -0.06f : 0.06f, 0f, 0f);
            hand.SharedMaterial = Cloth;
        }
        else if (b.Name.EndsWith("Foot", StringComparison.Ordinal))
        {
            Box(bone, new Vector3(0.1f, 0.09f, 0.25f), new Vector3(0f, -0.04f, 0.06f));
        }
    }

    private static void Box(SceneObject bone, Vector3 size, Vector3 centre)
    {
        var box = bone.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        box.SharedMaterial = Cloth;
    }

    private static void Capsule(SceneObject bone, Vector3 segment, float radius)
    {
        var capsule = bone.AddComponent<CapsuleCollider>();
        float length = segment.Length();
        capsule.Direction = MathF.Abs(segment.X) > MathF.Abs(segment.Y) ? 0 : 1;
        capsule.Radius = radius;
        capsule.Height = length;
        capsule.Center = segment * 0.5f;
        capsule.SharedMaterial = Cloth;
    }
}
