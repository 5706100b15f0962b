using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>Helpers for clips made in code: a held pose, a pose taken from a posed skeleton, and sine sways for breathing and idle life.</summary>
public static class PoseClips
{
    /// <summary>A looping clip that holds every bone named in <paramref name="rotations"/> at its local rotation.</summary>
    public static AnimationClip Hold(string name, IReadOnlyDictionary<string, Quaternion> rotations)
    {
        var clip = new AnimationClip(name) { Loop = true };
        foreach (var (bone, rotation) in rotations)
            clip.SetRotation(bone, rotation);
        return clip;
    }

    /// <summary>A held pose given as local Euler angles in degrees per bone.</summary>
    public static AnimationClip HoldEuler(string name, IReadOnlyDictionary<string, Vector3> eulerAngles) =>
        Hold(name, eulerAngles.ToDictionary(kv => kv.Key, kv => Quat.Euler(kv.Value)));

    /// <summary>A held pose of the skeleton's present local rotations (and the root bone's position), for poses set up bone by bone.</summary>
    /// <remarks>Every transform under the root is taken, props included; the player then holds them all in place.</remarks>
    public static AnimationClip Capture(string name, Skeleton skeleton)
    {
        var clip = new AnimationClip(name) { Loop = true };
        foreach (var bone in skeleton.Bones)
            clip.SetRotation(bone.SceneObject.Name, bone.LocalRotation);
        if (skeleton.Root is { } root)
            clip.SetPosition(root.SceneObject.Name, root.LocalPosition);
        return clip;
    }

    /// <summary>Makes <paramref name="bone"/> sway about <paramref name="axis"/> (its own frame) by up to <paramref name="degrees"/> around its held rotation.</summary>
    /// <remarks>The clip is made at least one period long and the period is rounded so a whole number of cycles fills it: the loop has no seam.</remarks>
    public static AnimationClip AddSway(AnimationClip clip, string bone, Vector3 axis, float degrees, float period, float phase = 0f)
    {
        if (period <= 0f)
            throw new ArgumentOutOfRangeException(nameof(period), "A sway needs a positive period.");
        clip.Loop = true;
        clip.Length = MathF.Max(clip.Length, period);
        float cycles = MathF.Max(1f, MathF.Round(clip.Length / period));
        var track = clip.Track(bone);
        var held = track.Rotation?.Sample(0f) ?? Quaternion.Identity;
        return clip.SetRotation(bone, new SineRotation { Base = held, Axis = axis, Amplitude = degrees, Period = clip.Length / cycles, Phase = phase });
    }
}
