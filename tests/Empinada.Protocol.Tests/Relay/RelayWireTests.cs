/*
 * Pins down the relay's datagram format: header bytes, encryption, size limits and protection
 * against replays. Most tests pair two channels with the same member and key, one for each
 * direction; Sealed builds a datagram on one and Opens reads its header and decrypts it on the
 * other. A channel numbers what it seals from 1 and remembers which sequences it has opened, so
 * the order of calls within a test matters. The limits a channel would not easily reach are tested
 * on RelayWire and ReplayWindow directly.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Empinada.Protocol.Relay;

namespace Empinada.Protocol.Tests.Relay;

public sealed class RelayWireTests
{
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(RelayWire.KeySize);
    /// <summary>
    /// Fixed, unlike the random key, so that its bytes can be compared with a literal in the header
    /// test.
    /// </summary>
    private static readonly Guid Member = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    /// <summary>
    /// SealData returns the length it wrote, and the range copies that part into a new array. Each
    /// call uses up one of the sender's sequence numbers.
    /// </summary>
    private static byte[] Sealed(RelayChannel sender, string payload, ushort slot = 0)
    {
        var buffer = new byte[RelayWire.MaxDatagramSize];
        return buffer[..sender.SealData(slot, Encoding.UTF8.GetBytes(payload), buffer)];
    }

    /// <summary>
    /// Success marks the sequence as used in the receiver, so the same datagram opens there only
    /// once. On failure the payload is empty.
    /// </summary>
    private static bool Opens(RelayChannel receiver, byte[] datagram, out string payload)
    {
        payload = "";
        var plain = new byte[RelayWire.MaxDatagramSize];
        if (!receiver.TryReadHeader(datagram, out var header) || !receiver.TryOpen(datagram, header, plain, out int n))
            return false;
        // The plaintext starts with the two-byte slot, which n includes, so the text is the n - 2
        // bytes after it.
        payload = Encoding.UTF8.GetString(plain, 2, n - 2);
        return true;
    }

    [Fact]
    public void TheHeaderIsLaidOutBigEndianAndTheDatagramOpensOnTheOtherSide()
    {
        using var peer = new RelayChannel(Member, Key, RelayDirection.ToRelay);
        using var relay = new RelayChannel(Member, Key, RelayDirection.FromRelay);
        var datagram = Sealed(peer, "olá", slot: 3);

        // Two bytes for the slot and four for the text, because "á" takes two bytes in UTF-8.
        Assert.Equal(RelayWire.HeaderSize + 2 + 4 + RelayWire.TagSize, datagram.Length);
        Assert.Equal(new byte[] { 0x45, 0x52, 0x03, 0x03 }, datagram[..4]);
        // The id is written in the order it is read as text. Guid.ToByteArray() would reverse the
        // first three groups and start with 33 22 11 00.
        Assert.Equal(Convert.FromHexString("00112233445566778899aabbccddeeff"), datagram[4..20]);
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32BigEndian(datagram.AsSpan(20, 4)));

        // The nonce is direction | 0 0 0 | sequence; build it by hand to pin the layout.
        var nonce = new byte[12];
        BinaryPrimitives.WriteUInt64BigEndian(nonce.AsSpan(4), 1);
        var plain = new byte[datagram.Length - RelayWire.HeaderSize - RelayWire.TagSize];
        // Decrypt throws if the tag doesn't match, so getting past it proves the nonce, the tag's
        // place at the end and that all 24 header bytes are authenticated.
        using (var aes = new AesGcm(Key, RelayWire.TagSize))
            aes.Decrypt(nonce, datagram.AsSpan(24, plain.Length), datagram.AsSpan(24 + plain.Length), plain, datagram.AsSpan(0, 24));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16BigEndian(plain));

        Assert.True(Opens(relay, datagram, out var text));
        Assert.Equal("olá", text);
        // The second datagram from the same channel carries sequence 2. The 0 stands for a header
        // that failed to parse, since no valid sequence is 0.
        Assert.Equal(2UL, RelayWire.TryReadHeader(Sealed(peer, "x"), out var next) ? next.Sequence : 0);
    }

    [Fact]
    public void FromTheRelayTheHeaderLeavesOutTheMemberWhoseIdIsStillAuthenticated()
    {
        using var relay = new RelayChannel(Member, Key, RelayDirection.FromRelay);
        using var peer = new RelayChannel(Member, Key, RelayDirection.ToRelay);
        var buffer = new byte[RelayWire.MaxDatagramSize];
        var datagram = buffer[..relay.SealFanoutCopy(5, Encoding.UTF8.GetBytes("todos"), buffer)];

        Assert.Equal(RelayWire.ReplyHeaderSize + 2 + 5 + RelayWire.TagSize, datagram.Length);
        // Four bytes of magic, version and type are followed directly by sequence 1, where the
        // other direction has the 16-byte member id in between.
        Assert.Equal(new byte[] { 0x45, 0x52, 0x03, 0x06, 0, 0, 0, 1 }, datagram[..8]);
        Assert.True(Opens(peer, datagram, out var text));
        Assert.Equal("todos", text);
        // Another member holding the same key reads the same header but cannot open it: the id is part of what the tag covers.
        using var other = new RelayChannel(Guid.NewGuid(), Key, RelayDirection.ToRelay);
        Assert.False(Opens(other, datagram, out _));
    }

    [Fact]
    public void AnyChangedByteAWrongKeyOrAReflectedDatagramFails()
    {
        using var peer = new RelayChannel(Member, Key, RelayDirection.ToRelay);
        using var relay = new RelayChannel(Member, Key, RelayDirection.FromRelay);
        var datagram = Sealed(peer, "payload");
        for (int i = 0; i < datagram.Length; i++)
        {
            var copy = datagram.ToArray();
            // Flipping one bit changes the byte whatever its value, and each pass starts from a
            // fresh copy, so exactly one byte differs.
            copy[i] ^= 0x40;
            Assert.False(Opens(relay, copy, out _), $"byte {i} changed");
        }
        using var stranger = new RelayChannel(Member, new byte[RelayWire.KeySize], RelayDirection.FromRelay);
        Assert.False(Opens(stranger, datagram, out _));
        // Sent back at the peer, its own datagram must not pass as one from the relay.
        Assert.False(Opens(peer, datagram, out _));
        // The genuine datagram still opens after all the failures, including those with an altered
        // sequence. A failed datagram must therefore neither use up a sequence nor move the replay
        // window.
        Assert.True(Opens(relay, datagram, out _));
        // Changes to magic, version and type already fail as a header; every other one reached the channel and was counted.
        Assert.Equal(datagram.Length - 4, relay.Dropped);
    }

    [Fact]
    public void DatagramsOutsideTheSizeLimitsAreRefused()
    {
        Assert.False(RelayWire.TryReadHeader(new byte[RelayWire.HeaderSize + RelayWire.TagSize - 1], out _));
        Assert.False(RelayWire.TryReadHeader(new byte[RelayWire.MaxDatagramSize + 1], out _));
        using var peer = new RelayChannel(Member, Key, RelayDirection.ToRelay);
        var buffer = new byte[RelayWire.MaxDatagramSize];
        // The largest payload fills a datagram to the last byte, and one byte more is refused on
        // the next line.
        Assert.Equal(RelayWire.MaxDatagramSize, peer.SealData(1, new byte[RelayWire.MaxPayloadSize], buffer));
        Assert.Throws<ArgumentException>(() => peer.SealData(1, new byte[RelayWire.MaxPayloadSize + 1], buffer));
        Assert.Throws<ArgumentException>(() => new RelayChannel(Member, new byte[16], RelayDirection.ToRelay));
    }

    [Fact]
    public void TheLastSequenceTheHeaderHoldsRoundTripsAndNoneBeyondItIsSealed()
    {
        using var aes = new AesGcm(Key, RelayWire.TagSize);
        var buffer = new byte[RelayWire.MaxDatagramSize];
        // Sealed without a channel, because a channel counts up from 1 and would have to send
        // every earlier sequence first.
        int length = RelayWire.Seal(aes, RelayDirection.ToRelay, new RelayHeader(RelayMessageType.Data, Member, RelayWire.MaxSequence), [0, 1], buffer);
        Assert.True(RelayWire.TryReadHeader(buffer.AsSpan(0, length), out var header));
        Assert.Equal(RelayWire.MaxSequence, header.Sequence);
        Assert.True(RelayWire.TryOpen(aes, RelayDirection.ToRelay, buffer.AsSpan(0, length), header, new byte[8], out int plain));
        Assert.Equal(2, plain);
        // These are the nearest values outside the valid range, one below its start and one above
        // its end.
        foreach (ulong beyond in new[] { 0UL, RelayWire.MaxSequence + 1 })
            Assert.Throws<ArgumentOutOfRangeException>(() => RelayWire.Seal(aes, RelayDirection.ToRelay, new RelayHeader(RelayMessageType.Data, Member, beyond), [0, 1], buffer));
    }

    [Fact]
    public void TheReplayWindowAcceptsEachSequenceOnceWithin64BelowTheHighest()
    {
        var window = new ReplayWindow();
        // The window spans the highest sequence and the 63 below it. With 100 highest, 37 is 63
        // below and accepted, while 36 is 64 below and refused; after 200 the edge moves to 137.
        // Zero is never accepted.
        var steps = new (ulong Sequence, bool Accepted)[]
        {
            (0, false), (1, true), (1, false), (3, true), (2, true), (2, false),
            (100, true), (37, true), (36, false), (99, true), (100, false), (200, true), (136, false), (137, true),
        };
        foreach (var (sequence, accepted) in steps)
            Assert.True(window.Accept(sequence) == accepted, $"sequence {sequence}");
        // Late sequences such as 137 are accepted without lowering the highest.
        Assert.Equal(200UL, window.Highest);
    }

    [Fact]
    public void AReplayedDatagramOpensOnceAndLateOnesWithinTheWindowStillOpen()
    {
        using var peer = new RelayChannel(Member, Key, RelayDirection.ToRelay);
        using var relay = new RelayChannel(Member, Key, RelayDirection.FromRelay);
        // Message i carries sequence i + 1. ToArray matters: a lazy query would seal again, with
        // new sequences, each time it was read.
        var all = Enumerable.Range(0, 70).Select(i => Sealed(peer, $"m{i}")).ToArray();
        // Opening sequence 70 first leaves 7 to 70 within the window. So all[5], with sequence 6,
        // is too old, while all[6], with sequence 7, still opens.
        Assert.True(Opens(relay, all[69], out _));
        Assert.True(Opens(relay, all[10], out _));
        Assert.False(Opens(relay, all[10], out _));
        Assert.False(Opens(relay, all[5], out _));
        Assert.True(Opens(relay, all[6], out var text));
        Assert.Equal("m6", text);
    }
}
