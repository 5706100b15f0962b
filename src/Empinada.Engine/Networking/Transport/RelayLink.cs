using System.Buffers.Binary;
using System.Net;
using System.Text;
using Empinada.Protocol.Relay;

namespace Empinada.Engine.Networking.Transport;

/// <summary>One member's end of the relay under the library: carries its packets as relay DATA, keeps the membership bound, hears refusals.</summary>
/// <remarks>
/// The relay's channel authenticates and encrypts every datagram with the member's key, so nothing else is sealed here.
/// On the host each joiner's slot becomes its own endpoint, so the library sees separate peers although every datagram comes from the relay.
/// FANOUT copies bypass the library: they are kept for the network manager, which reads them by the slot they came from.
/// </remarks>
internal sealed class RelayLink : IDisposable
{
    /// <summary>Bytes a DATA datagram adds to the library's packet: header, slot and tag.</summary>
    public const int Overhead = RelayWire.HeaderSize + SlotSize + RelayWire.TagSize;

    /// <summary>How often an unbound member repeats its BIND, so a lost one costs little.</summary>
    public const double UnboundBindIntervalMs = 250;

    /// <summary>How often a bound member repeats its BIND as the keep-alive.</summary>
    public const double BindIntervalMs = 4000;

    private const int SlotSize = 2;

    /// <summary>Fan-out copies held between two polls; more in one frame than every member's pose frames many times over are dropped, as a
    /// flood would be.</summary>
    private const int InboxSize = 256;

    // No peer is ever reached at this address directly: everything really comes from the relay, and the port is the slot.
    private static readonly IPAddress SlotAddress = new([100, 127, 255, 254]);

    private readonly RelayChannel _channel;
    private readonly byte[] _plain = new byte[RelayWire.MaxDatagramSize];
    private readonly byte[] _control = new byte[RelayWire.MaxDatagramSize];
    private readonly byte[][] _inbox = [.. Enumerable.Range(0, InboxSize).Select(_ => new byte[RelayWire.MaxPayloadSize])];
    private readonly (ushort Source, int Length)[] _inboxEntries = new (ushort, int)[InboxSize];
    private readonly Lock _inboxLock = new();
    private int _inboxCount;
    private int _controlLength;
    private double _nextBindMs;
    private int _slot = -1;
    private string? _refusal;
    private long _rejected;

    public RelayLink(IPEndPoint relay, Guid memberId, ReadOnlySpan<byte> key, bool isHost)
    {
        Relay = relay;
        IsHost = isHost;
        _channel = new RelayChannel(memberId, key, RelayDirection.ToRelay);
    }

    /// <summary>The relay's endpoint, the only one datagrams go to and are accepted from.</summary>
    public IPEndPoint Relay { get; }

    public bool IsHost { get; }

    /// <summary>The slot the relay confirmed, or -1 until it has.</summary>
    public int Slot => Volatile.Read(ref _slot);

    /// <summary>Why the relay stopped serving this member, or null while it serves it.</summary>
    public string? Refusal => Volatile.Read(ref _refusal);

    /// <summary>Datagrams dropped: not from the relay, forged, replayed, or not allowed from their source slot.</summary>
    public long Rejected => Interlocked.Read(ref _rejected);

    /// <summary>The endpoint under which the host's library knows the joiner in <paramref name="slot"/>.</summary>
    public static IPEndPoint SlotEndPoint(ushort slot) => new(SlotAddress, slot);

    /// <summary>True when a BIND is due at <paramref name="nowMs"/>: often until the relay confirms, then as a keep-alive.</summary>
    public bool BindDue(double nowMs)
    {
        if (Refusal != null || nowMs < _nextBindMs)
            return false;
        _nextBindMs = nowMs + (Slot < 0 ? UnboundBindIntervalMs : BindIntervalMs);
        return true;
    }

    /// <summary>Seals a control datagram (BIND or CLOSE) that replaces the next outgoing packet; see <see cref="TryTakeControl"/>.</summary>
    public void PrepareControl(RelayMessageType type) => _controlLength = _channel.Seal(type, [], _control);

    /// <summary>Seals <paramref name="payload"/> as FANOUT, for every other member, to replace the next outgoing packet as a control datagram
    /// does; false when it is too large to be copied.</summary>
    public bool PrepareFanout(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty || payload.Length > RelayWire.MaxPayloadSize)
            return false;
        _controlLength = _channel.SealFanout(payload, _control);
        return true;
    }

    /// <summary>Hands each fan-out copy received since the last call to <paramref name="deliver"/> with its source slot, then forgets them.</summary>
    public void DrainFanout(Action<ushort, byte[], int> deliver)
    {
        lock (_inboxLock)
        {
            for (int i = 0; i < _inboxCount; i++)
                deliver(_inboxEntries[i].Source, _inbox[i], _inboxEntries[i].Length);
            _inboxCount = 0;
        }
    }

    /// <summary>Hands over a prepared control datagram, once.</summary>
    public bool TryTakeControl(out ReadOnlySpan<byte> datagram)
    {
        datagram = _control.AsSpan(0, _controlLength);
        bool any = _controlLength > 0;
        _controlLength = 0;
        return any;
    }

    /// <summary>Opens a datagram from the relay into the library's packet in <paramref name="data"/>; returns its length, 0 when there is none to deliver.</summary>
    public int Open(ref IPEndPoint endPoint, byte[] data, int length)
    {
        var datagram = data.AsSpan(0, length);
        if (!endPoint.Equals(Relay) || !_channel.TryReadHeader(datagram, out var header) || !_channel.TryOpen(datagram, header, _plain, out int plain))
            return Reject();
        switch (header.Type)
        {
            case RelayMessageType.Bound when plain == SlotSize:
                Volatile.Write(ref _slot, BinaryPrimitives.ReadUInt16BigEndian(_plain));
                return 0;
            case RelayMessageType.Refused:
                Interlocked.CompareExchange(ref _refusal, Encoding.UTF8.GetString(_plain, 0, plain), null);
                return 0;
            case RelayMessageType.Data when plain >= SlotSize:
                ushort source = BinaryPrimitives.ReadUInt16BigEndian(_plain);
                // A joiner hears only the host; the host only joiners.
                if (IsHost == (source == 0))
                    return Reject();
                if (IsHost)
                    endPoint = SlotEndPoint(source);
                _plain.AsSpan(SlotSize, plain - SlotSize).CopyTo(data);
                return plain - SlotSize;
            case RelayMessageType.Fanout when plain > SlotSize:
                ushort from = BinaryPrimitives.ReadUInt16BigEndian(_plain);
                // The relay never sends a member its own fan-out back.
                if (from == Slot)
                    return Reject();
                Keep(from, _plain.AsSpan(SlotSize, plain - SlotSize));
                return 0;
            default:
                return Reject();
        }
    }

    /// <summary>Seals the library's packet for <paramref name="endPoint"/> as DATA to its slot and aims it at the relay; 0 when it has nowhere to go.</summary>
    public int Seal(ref IPEndPoint endPoint, ReadOnlySpan<byte> packet, Span<byte> output)
    {
        ushort target;
        if (IsHost)
        {
            if (!endPoint.Address.Equals(SlotAddress) || endPoint.Port == 0)
                return 0;
            target = (ushort)endPoint.Port;
        }
        else
        {
            if (!endPoint.Equals(Relay))
                return 0;
            target = 0;
        }
        if (packet.Length > RelayWire.MaxPayloadSize)
            return 0;
        endPoint = Relay;
        return _channel.SealData(target, packet, output);
    }

    public void Dispose() => _channel.Dispose();

    private void Keep(ushort source, ReadOnlySpan<byte> payload)
    {
        lock (_inboxLock)
        {
            if (_inboxCount == InboxSize || payload.Length > RelayWire.MaxPayloadSize)
            {
                Interlocked.Increment(ref _rejected);
                return;
            }
            payload.CopyTo(_inbox[_inboxCount]);
            _inboxEntries[_inboxCount++] = (source, payload.Length);
        }
    }

    private int Reject()
    {
        Interlocked.Increment(ref _rejected);
        return 0;
    }
}
