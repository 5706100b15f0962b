/*
 * Transforms each datagram between LiteNetLib and the socket in one of three modes: plain, sealed
 * by the codec, or wrapped by the relay link; codec and relay together are refused. Outbound data
 * is swapped for the shared output buffer, while inbound plaintext is written back into the
 * library's own buffer. An inbound length of zero tells the library to drop the datagram.
 */
using System.Net;
using Empinada.Protocol.Relay;
using LiteNetLib.Layers;

namespace Empinada.Engine.Networking.Transport;

/// <summary>The last step before the socket: counts bytes, seals every datagram or carries it through the relay, and can simulate inbound loss.</summary>
internal sealed class DatagramLayer : PacketLayerBase, IDisposable
{
    private readonly SecureDatagramCodec? _codec;
    private readonly Random? _loss;
    private readonly int _lossPercent;
    /// <summary>
    /// Room for the largest datagram plus the larger of the two overheads. It is reused for each
    /// send, so its contents last only until the next outbound packet.
    /// </summary>
    private readonly byte[] _out = new byte[ushort.MaxValue + Math.Max(SecureDatagramCodec.Overhead, RelayLink.Overhead)];
    private readonly byte[] _in = new byte[ushort.MaxValue];
    private long _rejected;

    public DatagramLayer(SecureDatagramCodec? codec, int lossPercent, int lossSeed, RelayLink? relay = null)
        : base(relay != null ? RelayLink.Overhead : codec == null ? 0 : SecureDatagramCodec.Overhead)
    {
        if (codec != null && relay != null)
            throw new ArgumentException("Relayed datagrams are sealed by the relay's channel alone.", nameof(relay));
        _codec = codec;
        Relay = relay;
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        if (_lossPercent > 0)
            _loss = new Random(lossSeed);
    }

    /// <summary>The relay membership datagrams travel through, or null for direct datagrams.</summary>
    public RelayLink? Relay { get; }

    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    public long DatagramsSent { get; private set; }
    /// <summary>
    /// Adds the relay's own rejections to failed codec opens; simulated losses are not included.
    /// </summary>
    public long DatagramsRejected => _rejected + (Relay?.Rejected ?? 0);

    /// <summary>When set, every datagram sent is counted by its parts.</summary>
    public TrafficTally? Tally { get; set; }

    /// <summary>Sees every datagram as it leaves, for tests that capture real traffic.</summary>
    public Action<IPEndPoint, ReadOnlyMemory<byte>>? Outgoing { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        BytesReceived += length;
        // Next(100) yields 0 to 99, so at 5 percent the draws 0 to 4 drop the datagram and at 100
        // every draw does. The bytes were already counted as received.
        if (_loss != null && _loss.Next(100) < _lossPercent)
        {
            length = 0;
            return;
        }
        if (Relay != null)
        {
            length = Relay.Open(ref endPoint, data, length);
            return;
        }
        if (_codec == null)
            return;
        if (!_codec.TryOpen(data.AsSpan(0, length), _in, out int plain))
        {
            _rejected++;
            length = 0;
            return;
        }
        _in.AsSpan(0, plain).CopyTo(data);
        length = plain;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        int packet = length;
        // Zero bytes still raise the entry's count by one, giving a datagram count without
        // counting any bytes twice.
        Tally?.Socket("datagrams", 0);
        if (Tally != null)
            PacketTally.Count(Tally, data.AsSpan(offset, length));
        if (Relay != null)
        {
            length = RelayOutbound(ref endPoint, data.AsSpan(offset, length));
            data = _out;
            offset = 0;
        }
        else if (_codec != null)
        {
            length = _codec.Seal(data.AsSpan(offset, length), _out);
            data = _out;
            offset = 0;
        }
        // Records only the size change: a 100-byte packet replaced by a 30-byte control adds -70.
        if (length != packet)
            Tally?.Socket(Relay != null ? "relay framing (header, slot, tag)" : "sealing", length - packet);
        BytesSent += length;
        DatagramsSent++;
        // ToArray hands the observer its own copy, since the output buffer is overwritten by the
        // next send.
        Outgoing?.Invoke(endPoint, data.AsMemory(offset, length).ToArray());
    }

    public void Dispose()
    {
        _codec?.Dispose();
        Relay?.Dispose();
    }

    private int RelayOutbound(ref IPEndPoint endPoint, ReadOnlySpan<byte> packet)
    {
        var relay = Relay!;
        // A waiting control message goes out in place of the packet, which is discarded;
        // NetEndpoint sends a one-byte dummy for this purpose.
        if (!relay.TryTakeControl(out var control))
        {
            int length = relay.Seal(ref endPoint, packet, _out);
            if (length > 0)
                return length;
            // The socket sends whatever leaves here, so a packet with nowhere to go becomes a keep-alive rather than a stray datagram.
            relay.PrepareControl(RelayMessageType.Bind);
            relay.TryTakeControl(out control);
        }
        // Control messages are for the relay itself, whatever address the replaced packet had.
        endPoint = relay.Relay;
        control.CopyTo(_out);
        return control.Length;
    }
}
