using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Empinada.Protocol.Relay;

/// <summary>One member's end of the relay protocol: seals outgoing datagrams with a growing sequence and opens incoming ones once each.</summary>
/// <remarks>A peer makes one with <see cref="RelayDirection.ToRelay"/>; the relay makes one per member with <see cref="RelayDirection.FromRelay"/>. Thread-safe.</remarks>
public sealed class RelayChannel : IDisposable
{
    private readonly AesGcm _aes;
    private readonly RelayDirection _outgoing;
    private readonly RelayDirection _incoming;
    private readonly ReplayWindow _window = new();
    private readonly Lock _lock = new();
    private ulong _sendSequence;
    private long _dropped;

    /// <summary>A channel for <paramref name="memberId"/> with its 32-byte key, sealing in the <paramref name="outgoing"/> direction.</summary>
    public RelayChannel(Guid memberId, ReadOnlySpan<byte> key, RelayDirection outgoing)
    {
        if (key.Length != RelayWire.KeySize)
            throw new ArgumentException($"A relay key has {RelayWire.KeySize} bytes.", nameof(key));
        MemberId = memberId;
        _aes = new AesGcm(key, RelayWire.TagSize);
        _outgoing = outgoing;
        _incoming = outgoing == RelayDirection.ToRelay ? RelayDirection.FromRelay : RelayDirection.ToRelay;
    }

    /// <summary>The membership this channel speaks for.</summary>
    public Guid MemberId { get; }

    /// <summary>Datagrams dropped because they failed authentication or were replayed.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Seals a datagram of <paramref name="type"/> with the next sequence; returns its length.</summary>
    public int Seal(RelayMessageType type, ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        lock (_lock)
            return RelayWire.Seal(_aes, _outgoing, new RelayHeader(type, MemberId, ++_sendSequence), plaintext, destination);
    }

    /// <summary>Seals a DATA datagram: the slot (target towards the relay, source from it) followed by <paramref name="payload"/>.</summary>
    public int SealData(ushort slot, ReadOnlySpan<byte> payload, Span<byte> destination) => SealSlotted(RelayMessageType.Data, slot, payload, destination);

    /// <summary>Seals the relay's copy of a FANOUT payload for this member: the source slot followed by <paramref name="payload"/>.</summary>
    public int SealFanoutCopy(ushort source, ReadOnlySpan<byte> payload, Span<byte> destination) => SealSlotted(RelayMessageType.Fanout, source, payload, destination);

    /// <summary>Seals a peer's FANOUT datagram: the payload alone, which the relay copies to every other member.</summary>
    public int SealFanout(ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        CheckPayload(payload);
        return Seal(RelayMessageType.Fanout, payload, destination);
    }

    private int SealSlotted(RelayMessageType type, ushort slot, ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        CheckPayload(payload);
        Span<byte> plaintext = stackalloc byte[RelayWire.MaxPlaintextSize];
        BinaryPrimitives.WriteUInt16BigEndian(plaintext, slot);
        payload.CopyTo(plaintext[2..]);
        return Seal(type, plaintext[..(2 + payload.Length)], destination);
    }

    private static void CheckPayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > RelayWire.MaxPayloadSize)
            throw new ArgumentException($"A relay payload has at most {RelayWire.MaxPayloadSize} bytes.", nameof(payload));
    }

    /// <summary>Reads the header of a datagram coming this channel's way, in the layout of its direction.</summary>
    public bool TryReadHeader(ReadOnlySpan<byte> datagram, out RelayHeader header) =>
        _incoming == RelayDirection.ToRelay ? RelayWire.TryReadHeader(datagram, out header) : RelayWire.TryReadReplyHeader(datagram, MemberId, out header);

    /// <summary>Opens an incoming datagram of this member; false (and counted) when it is forged, damaged, replayed or too old.</summary>
    public bool TryOpen(ReadOnlySpan<byte> datagram, in RelayHeader header, Span<byte> plaintext, out int length)
    {
        length = 0;
        if (header.MemberId != MemberId)
            return Drop();
        lock (_lock)
        {
            if (!_window.CanAccept(header.Sequence))
                return Drop();
            if (!RelayWire.TryOpen(_aes, _incoming, datagram, header, plaintext, out length))
                return Drop();
            _window.Accept(header.Sequence);
            return true;
        }
    }

    /// <inheritdoc />
    public void Dispose() => _aes.Dispose();

    private bool Drop()
    {
        Interlocked.Increment(ref _dropped);
        return false;
    }
}
