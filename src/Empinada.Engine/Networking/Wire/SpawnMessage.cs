/*
 * Carries all that a client needs to build a network object, from template and owner to starting
 * values and poses. Write and Read must keep the same field order, and Read starts after the type
 * byte. Read checks each count before its loop, leaves the checks of single values and poses to
 * WireValue and QuantizedPose, and ends by refusing leftover bytes.
 */
using System.Numerics;

namespace Empinada.Engine.Networking.Wire;

/// <summary>Server to clients: build a template as a network object, with its owner, pose, current replicated values and synchronised poses.</summary>
internal sealed record SpawnMessage(ulong ObjectId, uint TemplateId, ulong OwnerClientId, bool IsPlayerObject, bool DestroyWithScene,
    Vector3 Position, Quaternion Rotation, IReadOnlyList<ValueEntry> Values, IReadOnlyList<QuantizedPose> Poses)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Spawn);
        w.Write(ObjectId);
        w.WriteFixedUInt32(TemplateId);
        w.Write(OwnerClientId);
        // Bit 0 is the player object, bit 1 is destruction with the scene; both together give 3,
        // the highest value Read accepts.
        w.WriteByte((byte)((IsPlayerObject ? 1 : 0) | (DestroyWithScene ? 2 : 0)));
        w.Write(Position.X); w.Write(Position.Y); w.Write(Position.Z);
        w.Write(Rotation.X); w.Write(Rotation.Y); w.Write(Rotation.Z); w.Write(Rotation.W);
        w.Write((uint)Values.Count);
        foreach (var v in Values)
        {
            w.Write((uint)v.Component);
            w.Write((uint)v.Index);
            v.Value.Write(w);
        }
        w.WriteByte((byte)Poses.Count);
        foreach (var p in Poses)
            p.Write(w);
    }

    public static SpawnMessage Read(NetReader r)
    {
        ulong id = r.ReadUInt64();
        uint template = r.ReadFixedUInt32();
        ulong owner = r.ReadUInt64();
        byte flags = r.ReadByte();
        if (flags > 3)
            throw new MalformedMessageException("unknown spawn flags");
        var position = new Vector3(Finite(r), Finite(r), Finite(r));
        var rotation = new Quaternion(Finite(r), Finite(r), Finite(r), Finite(r));
        float length = rotation.Length();
        // Small drift from unit length passes and is normalised on return. A zero quaternion,
        // which would normalise to NaN, is refused.
        if (length < 0.5f || length > 1.5f)
            throw new MalformedMessageException("spawn rotation is not a unit quaternion");
        uint count = r.ReadUInt32();
        if (count > Limits.MaxValuesPerSpawn)
            throw new MalformedMessageException($"{count} values are too many for one spawn");
        // The count is only a claim until the entries are read, so at most 64 are reserved up
        // front and the list grows as they arrive.
        var values = new List<ValueEntry>((int)Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            int component = ValueMessage.ReadIndex(r, Limits.MaxComponents);
            int index = ValueMessage.ReadIndex(r, Limits.MaxValuesPerComponent);
            values.Add(new ValueEntry(component, index, WireValue.Read(r)));
        }
        int poseCount = r.ReadByte();
        // Zero poses are allowed here, unlike in a pose message.
        if (poseCount > Limits.MaxPoseTransforms)
            throw new MalformedMessageException($"spawn of {poseCount} poses");
        var poses = new List<QuantizedPose>(poseCount);
        for (int i = 0; i < poseCount; i++)
            poses.Add(QuantizedPose.Read(r));
        r.ExpectEnd();
        return new SpawnMessage(id, template, owner, (flags & 1) != 0, (flags & 2) != 0, position, Quaternion.Normalize(rotation), values, poses);
    }

    /// <summary>
    /// Needed before the length test above, because NaN compares false with both 0.5 and 1.5 and
    /// would slip through it.
    /// </summary>
    private static float Finite(NetReader r)
    {
        float f = r.ReadSingle();
        return float.IsFinite(f) ? f : throw new MalformedMessageException("spawn pose is not finite");
    }
}
