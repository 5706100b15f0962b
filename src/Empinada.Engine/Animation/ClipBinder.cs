namespace Empinada.Engine.Animation;

/// <summary>Maps each clip's tracks to bone indices of one skeleton, once per version of the clip.</summary>
/// <remarks>Every bone a clip touches becomes a driven bone: from then on the player writes it each frame.</remarks>
internal sealed class ClipBinder(Skeleton skeleton)
{
    private readonly Dictionary<AnimationClip, (int Version, int[] Bones)> _bindings = [];

    public int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && b.Version == clip.Version)
            return b.Bones;
        var bones = new int[clip.Tracks.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            int index = skeleton.IndexOf(clip.Tracks[i].Bone);
            bones[i] = index;
            if (index >= 0)
                skeleton.MarkDriven(index);
        }
        _bindings[clip] = (clip.Version, bones);
        return bones;
    }
}
