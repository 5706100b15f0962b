namespace Empinada.Engine.Networking.Wire;

/// <summary>The data a client sends with its connection request: a magic number and the protocol version.</summary>
internal readonly record struct ConnectPayload(int ProtocolVersion)
{
    public const uint Magic = 0x4E504D45; // "EMPN"

    public byte[] ToBytes()
    {
        var w = new NetWriter(8);
        w.WriteFixedUInt32(Magic);
        w.Write((uint)ProtocolVersion);
        return w.ToArray();
    }

    public static ConnectPayload Read(NetReader r)
    {
        if (r.ReadFixedUInt32() != Magic)
            throw new MalformedMessageException("not an Empinada connection request");
        uint version = r.ReadUInt32();
        r.ExpectEnd();
        return new ConnectPayload((int)Math.Min(version, int.MaxValue));
    }
}
