/*
 * Keeps a clip's unwrapped playing time and blend weight for its layer, and writes the clip's
 * tracks into a pose buffer at the wrapped time.
 */
namespace Empinada.Engine.Animation;

/// <summary>One clip playing on a layer: its time and its share of the layer's blend.</summary>
internal sealed class ClipState(AnimationClip clip, float time)
{
    public AnimationClip Clip { get; } = clip;

    public float Time { get; set; } = time;

    public float Weight { get; set; }

    public void Sample(PoseBuffer into, int[] bones)
    {
        float t = Clip.WrapTime(Time);
        var tracks = Clip.Tracks;
        for (int i = 0; i < bones.Length; i++)
        {
            int bone = bones[i];
            // The skeleton has no bone of that name; skipped entries keep what the caller put in
            // the buffer.
            if (bone < 0)
                continue;
            var track = tracks[i];
            if (track.Rotation != null)
                into.Rotations[bone] = track.Rotation.Sample(t);
            if (track.Position != null)
                into.Positions[bone] = track.Position.Sample(t);
        }
    }
}
