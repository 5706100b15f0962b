using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Empinada.Protocol;
using Empinada.Protocol.Relay;
using Empinada.Tests.Shared;

namespace Empinada.Services.Tests.Relay;

/// <summary>A test peer of the relay: one UDP socket and the member's channel.</summary>
internal sealed class RelayPeer : IDisposable
{
    private UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _relay;

    public RelayPeer(RelayAllocation membership)
    {
        Channel = new RelayChannel(membership.MemberId, membership.Key, RelayDirection.ToRelay);
        _relay = new IPEndPoint(IPAddress.Parse(membership.RelayHost), membership.RelayPort);
    }

    public RelayChannel Channel { get; }

    /// <summary>The last datagram sent, for replay tests.</summary>
    public byte[] LastSent { get; private set; } = [];

    public void Send(RelayMessageType type, ReadOnlySpan<byte> plaintext = default)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        SendRaw(buffer.AsSpan(0, Channel.Seal(type, plaintext, buffer)).ToArray());
    }

    public void SendData(ushort target, string text)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        SendRaw(buffer.AsSpan(0, Channel.SealData(target, Encoding.UTF8.GetBytes(text), buffer)).ToArray());
    }

    public void SendFanout(string text)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        SendRaw(buffer.AsSpan(0, Channel.SealFanout(Encoding.UTF8.GetBytes(text), buffer)).ToArray());
    }

    /// <summary>Carries on from a new local port, as after a change of network; the channel and its sequence stay.</summary>
    public void MoveToNewPort()
    {
        _udp.Dispose();
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public void SendRaw(byte[] datagram)
    {
        LastSent = datagram;
        _udp.Send(datagram, _relay);
    }

    /// <summary>Binds and returns the slot the relay gave.</summary>
    public async Task<int> BindAsync()
    {
        Send(RelayMessageType.Bind);
        var (type, plain) = await ReceiveAsync() ?? throw new TimeoutException("no answer to BIND");
        Assert.Equal(RelayMessageType.Bound, type);
        return BinaryPrimitives.ReadUInt16BigEndian(plain);
    }

    /// <summary>The next authentic datagram, or null when none comes within <paramref name="waitMs"/>.</summary>
    public async Task<(RelayMessageType Type, byte[] Plaintext)?> ReceiveAsync(int waitMs = Patience.DeadlineMs)
    {
        using var timeout = new CancellationTokenSource(waitMs);
        while (true)
        {
            UdpReceiveResult result;
            try
            {
                result = await _udp.ReceiveAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            if (!Channel.TryReadHeader(result.Buffer, out var header))
                continue;
            var plain = new byte[RelayWire.MaxDatagramSize];
            if (Channel.TryOpen(result.Buffer, header, plain, out int length))
                return (header.Type, plain[..length]);
        }
    }

    /// <summary>The next DATA as (source slot, text), or null.</summary>
    public async Task<(int Source, string Text)?> ReceiveDataAsync(int waitMs = Patience.DeadlineMs)
    {
        var got = await ReceiveAsync(waitMs);
        if (got is not { Type: RelayMessageType.Data } d)
            return null;
        return (BinaryPrimitives.ReadUInt16BigEndian(d.Plaintext), Encoding.UTF8.GetString(d.Plaintext.AsSpan(2)));
    }

    /// <summary>The next FANOUT copy as (source slot, text), or null.</summary>
    public async Task<(int Source, string Text)?> ReceiveFanoutAsync(int waitMs = 2000)
    {
        var got = await ReceiveAsync(waitMs);
        if (got is not { Type: RelayMessageType.Fanout } d)
            return null;
        return (BinaryPrimitives.ReadUInt16BigEndian(d.Plaintext), Encoding.UTF8.GetString(d.Plaintext.AsSpan(2)));
    }

    public void Dispose()
    {
        _udp.Dispose();
        Channel.Dispose();
    }
}
