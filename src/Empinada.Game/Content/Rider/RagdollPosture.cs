using System.Numerics;
using Empinada.Engine.Animation;

namespace Empinada.Game.Content.Rider;

/// <summary>The thrown rider's posture for the animated copy: a protective brace (chin tucked, arms drawn in, knees up).</summary>
internal static class RagdollPosture
{
    public const string ClipName = "Proteção";

    /// <summary>The brace, held; the blend from the rider's crash pose into it and the knocks of the fall give the body its motion.</summary>
    public static AnimationClip Brace()
    {
        var pose = new Dictionary<string, Vector3>
        {
            [HumanoidSkeleton.Spine1] = new(25f, 0f, 0f),
            [HumanoidSkeleton.Head] = new(22f, 0f, 0f),
        };
        foreach (bool left in new[] { true, false })
        {
            float s = left ? -1f : 1f;
            // Mirroring across the body's middle flips the turns about Y and Z.
            pose[HumanoidSkeleton.Side(left, "Arm")] = new(0f, -45f * s, -55f * s);
            pose[HumanoidSkeleton.Side(left, "ForeArm")] = new(0f, -105f * s, 0f);
            pose[HumanoidSkeleton.Side(left, "UpLeg")] = new(-70f, 0f, 6f * s);
            pose[HumanoidSkeleton.Side(left, "Leg")] = new(95f, 0f, 0f);
        }
        return PoseClips.HoldEuler(ClipName, pose);
    }

    /// <summary>The bones a ragdoll joint follows: the ones that carry a body, less the hips, which nothing drives.</summary>
    public static bool IsTracked(string bone) => bone != HumanoidSkeleton.Hips && RagdollBones.Bodies.Contains(bone);
}
