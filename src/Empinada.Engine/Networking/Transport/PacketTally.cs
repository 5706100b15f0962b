using System.Buffers.Binary;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking.Transport;

/// <summary>Splits one of the library's outgoing packets into its own framing and the messages inside, for a <see cref="TrafficTally"/>.</summary>
/// <remarks>The packet kinds and header sizes are those of the pinned library version; an unknown kind is counted whole under its number.</remarks>
internal static class PacketTally
{
    private const int Fragmented = 0x80;
    private const int FragmentHeader = 6;
    private const byte Merged = 13;

    private static readonly (string Name, int Header)[] Kinds =
    [
        ("unreliable", 1), ("reliable", 4), ("reliable merged", 4), ("acknowledgements", 4), ("pings", 3), ("pongs", 11),
        ("connect requests", 18), ("connect accepts", 15), ("disconnects", 9), ("unconnected", 1), ("MTU checks", 1), ("MTU answers", 1),
        ("broadcasts", 1), ("merged", 1), ("shutdown answers", 1), ("peer not found", 1), ("invalid protocol", 1), ("NAT", 1), ("empty", 1),
    ];

    public static void Count(TrafficTally tally, ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty)
            return;
        byte property = (byte)(packet[0] & 0x1F);
        if (property == Merged)
        {
            tally.Socket("library: merged packet head", 1);
            var rest = packet[1..];
            while (rest.Length >= 2)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                tally.Socket("library: merged part length", 2);
                if (size > rest.Length - 2)
                    break;
                Count(tally, rest.Slice(2, size));
                rest = rest[(2 + size)..];
            }
            return;
        }
        if (property >= Kinds.Length)
        {
            tally.Socket($"library: kind {property}", packet.Length);
            return;
        }
        var (name, header) = Kinds[property];
        if ((packet[0] & Fragmented) != 0)
            header += FragmentHeader;
        // Only user packets carry messages; everything else is the library's own traffic.
        if (property is 0 or 1 or 2 && packet.Length > header)
        {
            tally.Socket($"library: {name} header", header);
            var body = packet[header..];
            tally.Socket(property == 2 ? "messages (reliable merged)" : $"message: {Describe(body[0])}", body.Length);
            return;
        }
        tally.Socket($"library: {name}", packet.Length);
    }

    private static string Describe(byte type) => Enum.IsDefined((MessageType)type) ? ((MessageType)type).ToString().ToLowerInvariant() : $"type {type}";
}
