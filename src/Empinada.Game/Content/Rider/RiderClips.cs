using System.Numerics;
using Empinada.Engine.Animation;
using static Empinada.Game.Content.Rider.HumanoidSkeleton;

namespace Empinada.Game.Content.Rider;

/// <summary>The rider's clips, made in code: the seated riding pose with gripping hands, breathing, and a head that glances about now and then.</summary>
internal static class RiderClips
{
    public const string BreathingLayer = "Respiração";
    public const string GlanceLayer = "Olhar";

    /// <summary>Plays the riding pose, its spine bent forward by <paramref name="spineLean"/> degrees, with breathing and glances blended over it.</summary>
    public static void Play(AnimationPlayer player, float spineLean)
    {
        player.Play(Riding(spineLean));
        player.AddLayer(BreathingLayer, LayerBlend.Additive).Play(Breathing());
        player.AddLayer(GlanceLayer, LayerBlend.Additive).Play(Glance());
    }

    /// <summary>Seated, the spine bent toward the bars by <paramref name="spineLean"/> degrees, hands closed; the hips drop toward the left, where the foot goes down at a standstill.</summary>
    public static AnimationClip Riding(float spineLean)
    {
        var pose = new Dictionary<string, Vector3>
        {
            [Hips] = new(0f, 0f, 9f),
            [Spine] = new(spineLean * 0.4f, 0f, -4f),
            [Spine1] = new(spineLean * 0.35f, 0f, -3f),
            [Spine2] = new(spineLean * 0.25f, 0f, 0f),
            [Neck] = new(-8f, 0f, 0f),
            [Head] = new(-8f, 0f, 0f),
        };
        foreach (bool left in new[] { true, false })
        {
            float s = left ? -1f : 1f;
            pose[Side(left, "Shoulder")] = new(0f, -12f * s, 0f);
            pose[Side(left, "Arm")] = new(0f, -55f * s, -30f * s);
            pose[Side(left, "ForeArm")] = new(0f, -35f * s, 0f);
            pose[Side(left, "UpLeg")] = new(-75f, 0f, 10f * s);
            pose[Side(left, "Leg")] = new(95f, 0f, 0f);
            pose[Side(left, "Foot")] = new(-15f, 0f, 0f);
            // Fingers curl toward the palm about the hand's forward axis; the thumb closes under the grip.
            float[] curl = [40f, 65f, 45f];
            foreach (var finger in Fingers)
            {
                for (int joint = 1; joint <= 3; joint++)
                {
                    pose[Side(left, "Hand" + finger + joint)] = finger == "Thumb"
                        ? new Vector3(25f + 5f * joint, 0f, -10f * s)
                        : new Vector3(0f, 0f, -curl[joint - 1] * s);
                }
            }
        }
        var clip = PoseClips.HoldEuler("Pilotando", pose);
        clip.SetPosition(Hips, new Vector3(-0.08f, 0.04f, 0f));
        return clip;
    }

    /// <summary>A slow breath in the chest and shoulders.</summary>
    public static AnimationClip Breathing()
    {
        var clip = new AnimationClip("Respirando");
        PoseClips.AddSway(clip, Spine1, Vector3.UnitX, 1.2f, 4f);
        PoseClips.AddSway(clip, Spine2, Vector3.UnitX, -1.5f, 4f, 0.15f);
        PoseClips.AddSway(clip, Side(true, "Shoulder"), Vector3.UnitZ, -1.5f, 4f, 0.1f);
        PoseClips.AddSway(clip, Side(false, "Shoulder"), Vector3.UnitZ, 1.5f, 4f, 0.1f);
        return clip;
    }

    /// <summary>The head turns to one side and the other, nods a little and the body shifts, on periods that do not line up.</summary>
    public static AnimationClip Glance()
    {
        var clip = new AnimationClip("Olhando");
        PoseClips.AddSway(clip, Neck, Vector3.UnitY, 14f, 9f);
        PoseClips.AddSway(clip, Head, Vector3.UnitX, 4f, 4.5f, 0.3f);
        PoseClips.AddSway(clip, Spine, Vector3.UnitZ, 1.5f, 3f, 0.6f);
        return clip;
    }
}
