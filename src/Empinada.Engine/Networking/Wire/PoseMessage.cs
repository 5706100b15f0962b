/*
 * Carries poses for a subset of one object's transforms: a 32-bit mask names them and the poses
 * follow in ascending bit order. Write starts with a type byte that Read does not consume, so the
 * caller must have taken it off first.
 */
namespace Empinada.Engine.Networking.Wire;

/// <summary>An owner's poses at one instant: the transforms whose bit is set in <see cref="Mask"/>, in order.</summary>
internal sealed record PoseMessage(ulong ObjectId, ulong TimeMs, int TransformCount, uint Mask, IReadOnlyList<QuantizedPose> Poses)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Pose);
        w.Write(ObjectId);
        w.Write(TimeMs);
        w.WriteByte((byte)TransformCount);
        w.Write(Mask);
        foreach (var p in Poses)
            p.Write(w);
    }

    public static PoseMessage Read(NetReader r)
    {
        ulong id = r.ReadUInt64();
        ulong time = r.ReadUInt64();
        int count = r.ReadByte();
        if (count is 0 or > Limits.MaxPoseTransforms)
            throw new MalformedMessageException($"pose of {count} transforms");
        uint mask = r.ReadUInt32();
        // C# takes a uint's shift count modulo 32, so a count of 32 skips the shift. With count 3,
        // mask 0b1000 leaves 1 and is refused.
        if (mask == 0 || (count < 32 && mask >> count != 0))
            throw new MalformedMessageException("pose mask does not fit its transforms");
        var poses = new List<QuantizedPose>(System.Numerics.BitOperations.PopCount(mask));
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1u << i)) != 0)
                poses.Add(QuantizedPose.Read(r));
        }
        r.ExpectEnd();
        return new PoseMessage(id, time, count, mask, poses);
    }
}
