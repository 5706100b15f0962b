/*
 * Carries a call to one component of a network object, with its arguments as opaque bytes behind a
 * length. Read expects the type byte to be consumed already, then takes the fields in Write's
 * order and refuses leftover bytes.
 */
namespace Empinada.Engine.Networking.Wire;

/// <summary>Client to server: call the server request <see cref="RequestId"/> of one networked component with packed arguments.</summary>
internal readonly record struct RequestMessage(ulong ObjectId, int Component, uint RequestId, byte[] Args)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Request);
        w.Write(ObjectId);
        w.Write((uint)Component);
        w.WriteFixedUInt32(RequestId);
        w.Write((uint)Args.Length);
        w.WriteBytes(Args);
    }

    public static RequestMessage Read(NetReader r)
    {
        ulong id = r.ReadUInt64();
        int component = ValueMessage.ReadIndex(r, Limits.MaxComponents);
        uint request = r.ReadFixedUInt32();
        uint count = r.ReadUInt32();
        // Checked while still unsigned, so the cast to int below cannot turn negative.
        if (count > Limits.MaxRequestArgBytes)
            throw new MalformedMessageException($"request arguments of {count} bytes are too long");
        var args = r.ReadBytes((int)count).ToArray();
        r.ExpectEnd();
        return new RequestMessage(id, component, request, args);
    }
}
