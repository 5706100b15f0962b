using System.Numerics;

namespace Empinada.Engine.Animation;

/// <summary>An animation made in code: per-bone tracks of local rotation and position over <see cref="Length"/> seconds.</summary>
/// <remarks>On an additive layer the tracks are offsets from the layers below: rotations turn the bone in its own frame, positions add.</remarks>
public sealed class AnimationClip(string name)
{
    private readonly List<BoneTrack> _tracks = [];

    /// <summary>The clip's name, for logs and look-ups.</summary>
    public string Name { get; } = name;

    /// <summary>Duration in seconds; 0 for a held pose.</summary>
    public float Length { get; set; }

    /// <summary>True when time wraps at <see cref="Length"/>; otherwise the last moment is held.</summary>
    public bool Loop { get; set; }

    /// <summary>The tracks, one per bone.</summary>
    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>Bumped on every change of the track set, so players bind the clip again.</summary>
    internal int Version { get; private set; }

    /// <summary>The track of <paramref name="bone"/>, created empty if the clip has none yet.</summary>
    public BoneTrack Track(string bone)
    {
        foreach (var t in _tracks)
        {
            if (t.Bone == bone)
                return t;
        }
        var track = new BoneTrack(bone);
        _tracks.Add(track);
        Version++;
        return track;
    }

    /// <summary>Sets the rotation track of <paramref name="bone"/>; returns the clip for chaining.</summary>
    public AnimationClip SetRotation(string bone, IRotationTrack track)
    {
        Track(bone).Rotation = track;
        return this;
    }

    /// <summary>Holds <paramref name="bone"/> at one local rotation.</summary>
    public AnimationClip SetRotation(string bone, Quaternion rotation) =>
        SetRotation(bone, new RotationKeys(new RotationKey(0f, rotation)));

    /// <summary>Sets the position track of <paramref name="bone"/>; returns the clip for chaining.</summary>
    public AnimationClip SetPosition(string bone, IPositionTrack track)
    {
        Track(bone).Position = track;
        return this;
    }

    /// <summary>Holds <paramref name="bone"/> at one local position.</summary>
    public AnimationClip SetPosition(string bone, Vector3 position) =>
        SetPosition(bone, new PositionKeys(new PositionKey(0f, position)));

    /// <summary>The clip's own time for a playing time: wrapped for a looping clip, clamped to [0, Length] otherwise.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0f)
            return 0f;
        if (!Loop)
            return Math.Clamp(time, 0f, Length);
        float t = time % Length;
        return t < 0f ? t + Length : t;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
