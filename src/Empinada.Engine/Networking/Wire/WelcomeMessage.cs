namespace Empinada.Engine.Networking.Wire;

/// <summary>Server to client after the handshake: the client's id and the server's tick rate.</summary>
internal readonly record struct WelcomeMessage(ulong ClientId, int TickRate)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Welcome);
        w.Write(ClientId);
        w.Write((uint)TickRate);
    }

    public static WelcomeMessage Read(NetReader r)
    {
        var m = new WelcomeMessage(r.ReadUInt64(), (int)r.ReadUInt32());
        if (m.TickRate is < 1 or > NetworkManager.MaxTickRate)
            throw new MalformedMessageException($"tick rate {m.TickRate} out of range");
        r.ExpectEnd();
        return m;
    }
}
