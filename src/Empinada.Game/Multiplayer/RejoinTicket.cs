using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer;

/// <summary>Makes this player's rejoin ticket for a room: a keyed hash of the room with the profile's device key (or, without one,
/// a secret of this run). The host learns neither the key nor a ticket that works in another room, and no other player can make it.</summary>
internal static class RejoinTicket
{
    public static Ticket For(World world, string room)
    {
        var key = world.Shared<OnlineServicesSetup>().DeviceKey is { Length: > 0 } deviceKey ? Encoding.UTF8.GetBytes(deviceKey) : RunSecret.Of(world).ToArray();
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("empinada rejoin ticket\n" + room));
        return new Ticket(BinaryPrimitives.ReadUInt64LittleEndian(mac), BinaryPrimitives.ReadUInt64LittleEndian(mac.AsSpan(8)));
    }
}
