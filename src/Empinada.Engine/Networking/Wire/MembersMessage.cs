namespace Empinada.Engine.Networking.Wire;

/// <summary>One member of a relayed room: its client id and the relay slot its datagrams come from.</summary>
internal readonly record struct RoomMember(ulong ClientId, ushort Slot);

/// <summary>Host to clients of a relayed room, whenever someone joins or leaves: who is in it and under which relay slot, so each peer
/// knows whose pose frames come from which slot and whom its own go to.</summary>
internal sealed class MembersMessage
{
    public List<RoomMember> Members { get; } = [];

    public static void Write(NetWriter w, IReadOnlyList<RoomMember> members)
    {
        w.WriteByte((byte)MessageType.Members);
        w.Write((uint)members.Count);
        foreach (var m in members)
        {
            w.Write(m.ClientId);
            w.Write((uint)m.Slot);
        }
    }

    public static MembersMessage Read(NetReader r)
    {
        var m = new MembersMessage();
        uint count = r.ReadUInt32();
        if (count > Limits.MaxMembers)
            throw new MalformedMessageException($"{count} members are too many");
        for (int i = 0; i < count; i++)
        {
            ulong client = r.ReadUInt64();
            uint slot = r.ReadUInt32();
            if (slot > ushort.MaxValue)
                throw new MalformedMessageException($"relay slot {slot} out of range");
            if (m.Members.Exists(e => e.ClientId == client || e.Slot == slot))
                throw new MalformedMessageException($"client {client} or slot {slot} named twice");
            m.Members.Add(new RoomMember(client, (ushort)slot));
        }
        r.ExpectEnd();
        return m;
    }
}
