using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;

namespace Empinada.Game.Content.Rider;

/// <summary>The one humanoid skeleton that the rider, the ragdoll's physical bones and its animated copy share, so bones match by name.</summary>
/// <remarks>
/// Bind pose: standing, arms straight out to the sides (the rider's left is −X), every local rotation identity, so a pose is
/// just the local rotations of the bones. Y is up and Z is forward; the hips sit at the origin of the object they are built under.
/// </remarks>
public static class HumanoidSkeleton
{
    /// <summary>The prefix of every bone name.</summary>
    public const string Prefix = "mixamorig:";

    /// <summary>The root bone.</summary>
    public const string Hips = Skeleton.DefaultRootName;

    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";
    public const string HeadTopEnd = Prefix + "HeadTop_End";

    /// <summary>The finger names, thumb first; each finger has the joints 1, 2 and 3.</summary>
    public static readonly IReadOnlyList<string> Fingers = ["Thumb", "Index", "Middle", "Ring", "Pinky"];

    /// <summary>The bones, every parent before its children.</summary>
    public static readonly IReadOnlyList<HumanoidBone> Bones = CreateBones();

    private static readonly Dictionary<string, HumanoidBone> ByName = Bones.ToDictionary(b => b.Name, StringComparer.Ordinal);

    /// <summary>A bone of one side: <c>Side(true, "ForeArm")</c> is "mixamorig:LeftForeArm".</summary>
    /// <param name="left">The rider's left side (−X) when true, the right otherwise.</param>
    /// <param name="part">Shoulder, Arm, ForeArm, Hand, HandIndex1…, UpLeg, Leg, Foot or ToeBase.</param>
    public static string Side(bool left, string part) => Prefix + (left ? "Left" : "Right") + part;

    /// <summary>The bone called <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No bone has that name.</exception>
    public static HumanoidBone Bone(string name) => ByName[name];

    /// <summary>The bind offset of <paramref name="name"/>'s first child (the direction and length of the segment it starts), or zero for an end bone.</summary>
    public static Vector3 SegmentOf(string name)
    {
        foreach (var b in Bones)
        {
            if (b.Parent == name)
                return b.Offset;
        }
        return Vector3.Zero;
    }

    /// <summary>Builds the bones under <paramref name="parent"/> in the bind pose, hips at <paramref name="hipsPosition"/>, and returns the hips.</summary>
    /// <param name="parent">The object the hips become a child of.</param>
    /// <param name="hipsPosition">The hips' local position in <paramref name="parent"/>.</param>
    /// <param name="decorate">Runs on every bone right after it is created (children are created after their parent's call).</param>
    public static SceneObject Build(SceneObject parent, Vector3 hipsPosition, Action<SceneObject, HumanoidBone>? decorate = null)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            var under = b.Parent == null ? parent : made[b.Parent];
            var bone = under.CreateChild(b.Name, b.Parent == null ? hipsPosition : b.Offset);
            made[b.Name] = bone;
            decorate?.Invoke(bone, b);
        }
        return made[Hips];
    }

    private static List<HumanoidBone> CreateBones()
    {
        var list = new List<HumanoidBone>
        {
            new(Hips, null, Vector3.Zero, 0.15f),
            new(Spine, Hips, new Vector3(0f, 0.1f, 0f), 0.14f),
            new(Spine1, Spine, new Vector3(0f, 0.12f, 0f), 0.15f),
            new(Spine2, Spine1, new Vector3(0f, 0.13f, 0f), 0.17f),
            new(Neck, Spine2, new Vector3(0f, 0.16f, 0f), 0.05f),
            new(Head, Neck, new Vector3(0f, 0.09f, 0.02f), 0.11f),
            new(HeadTopEnd, Head, new Vector3(0f, 0.2f, 0f), 0f),
        };
        foreach (bool left in new[] { true, false })
        {
            float s = left ? -1f : 1f;
            string Of(string part) => Side(left, part);
            list.Add(new(Of("Shoulder"), Spine2, new Vector3(0.06f * s, 0.11f, 0f), 0.06f));
            list.Add(new(Of("Arm"), Of("Shoulder"), new Vector3(0.12f * s, 0f, 0f), 0.055f));
            list.Add(new(Of("ForeArm"), Of("Arm"), new Vector3(0.27f * s, 0f, 0f), 0.045f));
            list.Add(new(Of("Hand"), Of("ForeArm"), new Vector3(0.25f * s, 0f, 0f), 0.04f));
            AddFinger(list, left, "Thumb", new Vector3(0.03f * s, -0.01f, 0.035f), new Vector3(0.03f * s, 0f, 0.02f), 0.012f);
            AddFinger(list, left, "Index", new Vector3(0.09f * s, 0f, 0.03f), new Vector3(0.035f * s, 0f, 0f), 0.01f);
            AddFinger(list, left, "Middle", new Vector3(0.095f * s, 0f, 0.01f), new Vector3(0.038f * s, 0f, 0f), 0.01f);
            AddFinger(list, left, "Ring", new Vector3(0.09f * s, 0f, -0.01f), new Vector3(0.034f * s, 0f, 0f), 0.0095f);
            AddFinger(list, left, "Pinky", new Vector3(0.08f * s, 0f, -0.03f), new Vector3(0.027f * s, 0f, 0f), 0.0085f);
            list.Add(new(Of("UpLeg"), Hips, new Vector3(0.1f * s, -0.05f, 0f), 0.08f));
            list.Add(new(Of("Leg"), Of("UpLeg"), new Vector3(0f, -0.43f, 0f), 0.06f));
            list.Add(new(Of("Foot"), Of("Leg"), new Vector3(0f, -0.42f, 0f), 0.05f));
            list.Add(new(Of("ToeBase"), Of("Foot"), new Vector3(0f, -0.06f, 0.13f), 0.04f));
            list.Add(new(Of("Toe_End"), Of("ToeBase"), new Vector3(0f, 0f, 0.07f), 0f));
        }
        return list;
    }

    private static void AddFinger(List<HumanoidBone> list, bool left, string finger, Vector3 knuckle, Vector3 segment, float radius)
    {
        string parent = Side(left, "Hand");
        for (int joint = 1; joint <= 3; joint++)
        {
            string name = Side(left, "Hand" + finger + joint);
            list.Add(new(name, parent, joint == 1 ? knuckle : segment, radius));
            parent = name;
        }
    }
}
