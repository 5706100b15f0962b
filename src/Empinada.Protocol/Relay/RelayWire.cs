using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Empinada.Protocol.Relay;

/// <summary>Kinds of relay datagram.</summary>
public enum RelayMessageType : byte
{
    /// <summary>Peer to relay: binds the sender's endpoint to its member id; also the keep-alive.</summary>
    Bind = 0x01,
    /// <summary>Relay to peer: the bind was accepted; plaintext is the member's slot (u16).</summary>
    Bound = 0x02,
    /// <summary>Both ways: a slot (target towards the relay, source from it) followed by the payload.</summary>
    Data = 0x03,
    /// <summary>Peer to relay: the member leaves; from the host it ends the allocation.</summary>
    Close = 0x04,
    /// <summary>Relay to peer: the relay refused the member; plaintext is a UTF-8 reason.</summary>
    Refused = 0x05,
    /// <summary>Peer to relay: a payload for every other bound member, sent once; relay to peer: one copy of it, the source slot (u16) first.</summary>
    Fanout = 0x06,
}

/// <summary>Which way a datagram travels; part of the nonce so the two directions never share one.</summary>
public enum RelayDirection : byte
{
    /// <summary>From a peer to the relay.</summary>
    ToRelay = 0x00,
    /// <summary>From the relay to a peer.</summary>
    FromRelay = 0x01,
}

/// <summary>The fixed header of a relay datagram.</summary>
/// <param name="Type">The datagram's kind.</param>
/// <param name="MemberId">The membership the datagram belongs to.</param>
/// <param name="Sequence">The sender's sequence number for this member and direction.</param>
public readonly record struct RelayHeader(RelayMessageType Type, Guid MemberId, ulong Sequence);

/// <summary>Layout of relay datagrams, version 3: header | AES-256-GCM ciphertext | tag (16 bytes), integers big-endian. Towards the relay
/// the header (24 bytes) names the member; from the relay (8 bytes) it does not, since its receiver knows who it is, but the member id is
/// still authenticated: the associated data is always the 24-byte form.</summary>
/// <remarks>Every datagram through the relay carries header and tag, most of them a pose frame smaller than both, so both are kept short:
/// the sequence travels in 32 bits (a member sealing a datagram every millisecond would take seven weeks to use them up, far longer than
/// any allocation lives) and the tag in 96 bits, the shortest of the standard's general-purpose lengths.</remarks>
public static class RelayWire
{
    /// <summary>The protocol version carried in every header.</summary>
    public const byte Version = 3;

    /// <summary>Bytes of the header towards the relay: magic (2), version, type, member id (16), sequence (4).</summary>
    public const int HeaderSize = 24;

    /// <summary>Bytes of the header from the relay: magic (2), version, type, sequence (4).</summary>
    public const int ReplyHeaderSize = 8;

    /// <summary>The highest sequence a header carries.</summary>
    public const ulong MaxSequence = uint.MaxValue;

    /// <summary>Bytes of the authentication tag: the cipher's full 128 bits, kept whole for the few bytes a shorter one saves.</summary>
    public const int TagSize = 16;

    /// <summary>Bytes of the member keys.</summary>
    public const int KeySize = 32;

    /// <summary>The largest datagram either side sends or accepts.</summary>
    public const int MaxDatagramSize = 1400;

    /// <summary>The largest plaintext that fits one datagram.</summary>
    public const int MaxPlaintextSize = MaxDatagramSize - HeaderSize - TagSize;

    /// <summary>The largest game payload of a DATA or FANOUT datagram (after its slot), so each copy the relay makes still fits.</summary>
    public const int MaxPayloadSize = MaxPlaintextSize - 2;

    private const byte Magic0 = 0x45;
    private const byte Magic1 = 0x52;
    private const int NonceSize = 12;

    /// <summary>Reads the header of a datagram towards the relay; false when it is too short, too long, or not this version of this protocol.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> datagram, out RelayHeader header)
    {
        header = default;
        if (!TryReadStart(datagram, HeaderSize, out var type))
            return false;
        header = new RelayHeader(type, new Guid(datagram.Slice(4, 16), bigEndian: true), BinaryPrimitives.ReadUInt32BigEndian(datagram.Slice(20, 4)));
        return true;
    }

    /// <summary>Reads the header of a datagram from the relay to <paramref name="memberId"/>; false as <see cref="TryReadHeader"/>.</summary>
    public static bool TryReadReplyHeader(ReadOnlySpan<byte> datagram, Guid memberId, out RelayHeader header)
    {
        header = default;
        if (!TryReadStart(datagram, ReplyHeaderSize, out var type))
            return false;
        header = new RelayHeader(type, memberId, BinaryPrimitives.ReadUInt32BigEndian(datagram.Slice(4, 4)));
        return true;
    }

    /// <summary>Bytes of the header a datagram travelling in <paramref name="direction"/> carries.</summary>
    public static int HeaderSizeOf(RelayDirection direction) => direction == RelayDirection.ToRelay ? HeaderSize : ReplyHeaderSize;

    private static bool TryReadStart(ReadOnlySpan<byte> datagram, int headerSize, out RelayMessageType type)
    {
        type = default;
        if (datagram.Length < headerSize + TagSize || datagram.Length > MaxDatagramSize)
            return false;
        if (datagram[0] != Magic0 || datagram[1] != Magic1 || datagram[2] != Version)
            return false;
        type = (RelayMessageType)datagram[3];
        return type is >= RelayMessageType.Bind and <= RelayMessageType.Fanout;
    }

    // The associated data of every datagram: the header in its long form, so the member id is authenticated either way.
    private static void WriteAssociated(Span<byte> associated, in RelayHeader header)
    {
        associated[0] = Magic0;
        associated[1] = Magic1;
        associated[2] = Version;
        associated[3] = (byte)header.Type;
        header.MemberId.TryWriteBytes(associated.Slice(4, 16), bigEndian: true, out _);
        BinaryPrimitives.WriteUInt32BigEndian(associated.Slice(20, 4), (uint)header.Sequence);
    }

    /// <summary>Writes header, ciphertext and tag of <paramref name="plaintext"/> into <paramref name="destination"/>; returns the datagram's length.</summary>
    public static int Seal(AesGcm aes, RelayDirection direction, in RelayHeader header, ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        if (plaintext.Length > MaxPlaintextSize)
            throw new ArgumentException($"A relay datagram carries at most {MaxPlaintextSize} bytes of plaintext.", nameof(plaintext));
        if (header.Sequence is 0 or > MaxSequence)
            throw new ArgumentOutOfRangeException(nameof(header), $"A relay sequence runs from 1 to {MaxSequence}.");
        int headerSize = HeaderSizeOf(direction);
        int length = headerSize + plaintext.Length + TagSize;
        if (destination.Length < length)
            throw new ArgumentException("The destination is too small for the datagram.", nameof(destination));
        Span<byte> associated = stackalloc byte[HeaderSize];
        WriteAssociated(associated, header);
        if (direction == RelayDirection.ToRelay)
        {
            associated.CopyTo(destination);
        }
        else
        {
            associated[..4].CopyTo(destination);
            associated.Slice(20, 4).CopyTo(destination[4..]);
        }
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, direction, header.Sequence);
        aes.Encrypt(nonce, plaintext, destination.Slice(headerSize, plaintext.Length),
            destination.Slice(headerSize + plaintext.Length, TagSize), associated);
        return length;
    }

    /// <summary>Authenticates and decrypts a datagram whose header was read; false (nothing written) when it was forged or damaged.</summary>
    public static bool TryOpen(AesGcm aes, RelayDirection direction, ReadOnlySpan<byte> datagram, in RelayHeader header, Span<byte> plaintext, out int length)
    {
        int headerSize = HeaderSizeOf(direction);
        length = datagram.Length - headerSize - TagSize;
        if (length < 0 || plaintext.Length < length)
        {
            length = 0;
            return false;
        }
        Span<byte> associated = stackalloc byte[HeaderSize];
        WriteAssociated(associated, header);
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, direction, header.Sequence);
        try
        {
            aes.Decrypt(nonce, datagram.Slice(headerSize, length), datagram.Slice(headerSize + length, TagSize),
                plaintext[..length], associated);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            plaintext[..length].Clear();
            length = 0;
            return false;
        }
    }

    private static void WriteNonce(Span<byte> nonce, RelayDirection direction, ulong sequence)
    {
        nonce[0] = (byte)direction;
        nonce[1] = 0;
        nonce[2] = 0;
        nonce[3] = 0;
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], sequence);
    }
}
