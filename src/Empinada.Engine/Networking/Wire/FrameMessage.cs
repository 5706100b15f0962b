namespace Empinada.Engine.Networking.Wire;

/// <summary>A receiver telling the sender the newest record it has of one object, by sequence, so later records can build on it.</summary>
internal readonly record struct PoseAck(ulong ObjectId, uint Sequence);

/// <summary>Everything one peer sends another on one pose tick, in one unreliable datagram: acknowledgements, then pose records.</summary>
/// <remarks>Records are length-prefixed, so a receiver skips those of objects it does not know or whose baseline it no longer has.</remarks>
internal sealed class FrameMessage
{
    public List<PoseAck> Acks { get; } = [];

    /// <summary>Each record's object and a reader over its body.</summary>
    public List<(ulong ObjectId, NetReader Body)> Records { get; } = [];

    /// <summary>Writes the head; the records, already encoded one after another into <paramref name="records"/>, follow.</summary>
    public static void Write(NetWriter w, IReadOnlyList<PoseAck> acks, int recordCount, NetWriter records)
    {
        w.WriteByte((byte)MessageType.Frame);
        w.Write((uint)acks.Count);
        foreach (var a in acks)
        {
            w.Write(a.ObjectId);
            w.Write(a.Sequence);
        }
        w.Write((uint)recordCount);
        w.WriteBytes(records.WrittenSpan);
    }

    public static FrameMessage Read(NetReader r)
    {
        var m = new FrameMessage();
        uint acks = r.ReadUInt32();
        if (acks > Limits.MaxFrameAcks)
            throw new MalformedMessageException($"{acks} acknowledgements are too many");
        for (int i = 0; i < acks; i++)
            m.Acks.Add(new PoseAck(r.ReadUInt64(), r.ReadUInt32()));
        uint records = r.ReadUInt32();
        if (records > Limits.MaxFrameRecords)
            throw new MalformedMessageException($"{records} records are too many");
        for (int i = 0; i < records; i++)
        {
            ulong id = r.ReadUInt64();
            uint length = r.ReadUInt32();
            if (length < 2)
                throw new MalformedMessageException("pose record too short");
            m.Records.Add((id, r.Slice((int)Math.Min(length, int.MaxValue))));
        }
        r.ExpectEnd();
        return m;
    }
}
