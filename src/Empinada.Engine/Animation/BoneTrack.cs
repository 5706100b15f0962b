namespace Empinada.Engine.Animation;

/// <summary>What a clip does to one bone: a rotation track, a position track, or both.</summary>
public sealed class BoneTrack(string bone)
{
    /// <summary>The name of the bone the track drives.</summary>
    public string Bone { get; } = bone;

    /// <summary>The bone's local rotation over time, or null to leave it alone.</summary>
    public IRotationTrack? Rotation { get; set; }

    /// <summary>The bone's local position over time, or null to leave it alone.</summary>
    public IPositionTrack? Position { get; set; }
}
