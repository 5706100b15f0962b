using System.Net;
using LiteNetLib.Layers;

namespace Empinada.Engine.Networking.Transport;

/// <summary>The last step before the socket: counts bytes, optionally seals every datagram, and can simulate inbound loss.</summary>
internal sealed class DatagramLayer : PacketLayerBase, IDisposable
{
    private readonly SecureDatagramCodec? _codec;
    private readonly Random? _loss;
    private readonly int _lossPercent;
    private readonly byte[] _out = new byte[ushort.MaxValue + SecureDatagramCodec.Overhead];
    private readonly byte[] _in = new byte[ushort.MaxValue];

    public DatagramLayer(SecureDatagramCodec? codec, int lossPercent, int lossSeed)
        : base(codec == null ? 0 : SecureDatagramCodec.Overhead)
    {
        _codec = codec;
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        if (_lossPercent > 0)
            _loss = new Random(lossSeed);
    }

    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    public long DatagramsSent { get; private set; }
    public long DatagramsRejected { get; private set; }

    /// <summary>Sees every datagram as it leaves, for tests that capture real traffic.</summary>
    public Action<IPEndPoint, ReadOnlyMemory<byte>>? Outgoing { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        BytesReceived += length;
        if (_loss != null && _loss.Next(100) < _lossPercent)
        {
            length = 0;
            return;
        }
        if (_codec == null)
            return;
        if (!_codec.TryOpen(data.AsSpan(0, length), _in, out int plain))
        {
            DatagramsRejected++;
            length = 0;
            return;
        }
        _in.AsSpan(0, plain).CopyTo(data);
        length = plain;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (_codec != null)
        {
            length = _codec.Seal(data.AsSpan(offset, length), _out);
            data = _out;
            offset = 0;
        }
        BytesSent += length;
        DatagramsSent++;
        Outgoing?.Invoke(endPoint, data.AsMemory(offset, length).ToArray());
    }

    public void Dispose() => _codec?.Dispose();
}
