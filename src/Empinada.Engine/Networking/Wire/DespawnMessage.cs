/*
 * Packs a removed object's id behind a type byte, and unpacks it again.
 */
namespace Empinada.Engine.Networking.Wire;

/// <summary>Server to clients: a network object is gone.</summary>
internal readonly record struct DespawnMessage(ulong ObjectId)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MessageType.Despawn);
        w.Write(ObjectId);
    }

    /// <summary>
    /// The caller must already have consumed the type byte; reading starts at the id.
    /// </summary>
    public static DespawnMessage Read(NetReader r)
    {
        var m = new DespawnMessage(r.ReadUInt64());
        r.ExpectEnd();
        return m;
    }
}
