/*
 * Carries one replicated value, addressed by object, component and index. Read starts after the
 * type byte and lets WireValue decode the content by its own tag.
 */
namespace Empinada.Engine.Networking.Wire;

/// <summary>A replicated value's new content: owner to server, and server to the other clients.</summary>
internal readonly record struct ValueMessage(ulong ObjectId, int Component, int Index, WireValue Value)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Value);
        w.Write(ObjectId);
        w.Write((uint)Component);
        w.Write((uint)Index);
        Value.Write(w);
    }

    public static ValueMessage Read(NetReader r)
    {
        ulong id = r.ReadUInt64();
        int component = ReadIndex(r, Limits.MaxComponents);
        int index = ReadIndex(r, Limits.MaxValuesPerComponent);
        var m = new ValueMessage(id, component, index, WireValue.Read(r));
        r.ExpectEnd();
        return m;
    }

    /// <summary>
    /// The limit is exclusive: 8 accepts 0 to 7. The comparison widens to long, so a huge index is
    /// refused rather than turned negative. Requests and spawns use it too.
    /// </summary>
    internal static int ReadIndex(NetReader r, int limit)
    {
        uint v = r.ReadUInt32();
        return v < limit ? (int)v : throw new MalformedMessageException($"index {v} out of range");
    }
}
