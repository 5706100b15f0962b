/*
 * Tests the wire format by encoding messages, reading them back and encoding them again. Reencode
 * picks the reader by the leading type byte, and frames take their own path because their delta
 * records need a baseline pose to build on. Messages supplies the sample bytes for both the
 * round-trip and the mutation test, built from the shared Shape, Baseline and Values. The rule
 * throughout is that bad input ends in MalformedMessageException and no other exception. The
 * remaining tests pin down integers, booleans, rotations and the byte limits of fixed texts.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Tests.Networking;

public sealed class WireTests
{
    /// <summary>
    /// Takes the write step as a delegate, so a message's own Write method can be passed directly.
    /// </summary>
    private static byte[] Encode(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>Decodes any message and encodes it again, as a receiver would read it.</summary>
    private static byte[] Reencode(byte[] bytes)
    {
        var r = new NetReader(bytes);
        // The type byte is consumed here, so each Read starts just after it, while each Write puts
        // it back. Nothing in this method looks for leftover bytes; refusing them is up to the
        // readers.
        var type = (MessageType)r.ReadByte();
        return type switch
        {
            MessageType.Welcome => Encode(WelcomeMessage.Read(r).Write),
            MessageType.Spawn => Encode(SpawnMessage.Read(r).Write),
            MessageType.Despawn => Encode(DespawnMessage.Read(r).Write),
            MessageType.Value => Encode(ValueMessage.Read(r).Write),
            MessageType.Request => Encode(RequestMessage.Read(r).Write),
            MessageType.Frame => ReencodeFrame(r),
            MessageType.Members => Encode(w => MembersMessage.Write(w, MembersMessage.Read(r).Members)),
            _ => throw new MalformedMessageException("unknown type"),
        };
    }

    /// <summary>The shape every test frame's records have: two free transforms, two hinges, three continuous values.</summary>
    private static readonly PoseShape Shape = new([PoseKind.Free, PoseKind.Free, PoseKind.Hinge, PoseKind.Hinge], 3);

    /// <summary>The state every test delta record builds on, whatever its age says.</summary>
    private static readonly PoseState Baseline = State(5_000, [1000, -2000, 3000, QuantizedPose.PackRotation(Quat.AngleAxis(30, Vector3.UnitY)), 0, 330, -700,
        QuantizedPose.PackRotation(Quaternion.Identity), 4096 * 3 + 7, -12, 150, 0, -40]);

    /// <summary>
    /// The slots follow Shape: four for each free transform (three for position, one for the packed
    /// rotation), one for each hinge and one for each continuous value, so 4 + 4 + 1 + 1 + 3 = 13.
    /// Shape has to stay declared above Baseline, since static initialisers run in textual order
    /// and Baseline is built through this method.
    /// </summary>
    private static PoseState State(long time, long[] slots)
    {
        var s = new PoseState(Shape) { TimeMs = time };
        slots.CopyTo(s.Slots, 0);
        return s;
    }

    /// <summary>
    /// Decodes each record into a fresh state and writes it again with the same baseline choice, so
    /// equal bytes mean that nothing was lost. An age of 0 marks a full record, which needs no
    /// baseline.
    /// </summary>
    private static byte[] ReencodeFrame(NetReader r)
    {
        var frame = FrameMessage.Read(r);
        var records = new NetWriter();
        foreach (var (id, body) in frame.Records)
        {
            // Peek looks at the header before the full read, because the age decides which
            // baseline to pass. In a delta record the number is the sequence of the baseline, so
            // the record's own sequence is number + age: sequence 17 with age 2 carries 15.
            var (age, number) = PoseRecord.Peek(body);
            var baseline = age == 0 ? null : Baseline;
            var state = new PoseState(Shape);
            PoseRecord.Read(body, baseline, state);
            PoseRecord.Write(records, new NetWriter(), id, age == 0 ? number : number + age, state, baseline, age);
        }
        // The records go into a writer of their own first, because FrameMessage.Write takes their
        // count and their finished bytes together.
        var w = new NetWriter();
        FrameMessage.Write(w, frame.Acks, frame.Records.Count, records);
        return w.ToArray();
    }

    /// <summary>
    /// Delta and age must agree: a full record has age 0 and a delta record an age above 0, since
    /// ReencodeFrame chooses the baseline by age alone.
    /// </summary>
    private static byte[] Frame(PoseAck[] acks, params (ulong Id, uint Sequence, PoseState State, bool Delta, uint Age)[] records)
    {
        var body = new NetWriter();
        foreach (var (id, sequence, state, delta, age) in records)
            PoseRecord.Write(body, new NetWriter(), id, sequence, state, delta ? Baseline : null, age);
        var w = new NetWriter();
        FrameMessage.Write(w, acks, records.Length, body);
        return w.ToArray();
    }

    /// <summary>
    /// Leans on values that are easy to lose: the lowest int, a tiny negative float, a colour
    /// component above 1, characters of two and four UTF-8 bytes, and a text of exactly 509 bytes,
    /// the most FixedText512 holds.
    /// </summary>
    private static readonly WireValue[] Values =
    [
        new(ValueKind.Bool, 1),
        new(ValueKind.Int, int.MinValue),
        new(ValueKind.Float, Float: -1.5e-7f),
        new(ValueKind.Color, Color: new Color(3f, 0.25f, 0f, 1f)),
        new(ValueKind.Text32, Text: "João 🏍"),
        new(ValueKind.Text512, Text: new string('x', 509)),
    ];

    /// <summary>
    /// Each row is a label and the encoded bytes. The label also seeds the random generator in the
    /// mutation test.
    /// </summary>
    public static TheoryData<string, byte[]> Messages()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "welcome", Encode(new WelcomeMessage(ulong.MaxValue, 30).Write) },
            { "despawn", Encode(new DespawnMessage(12345).Write) },
            { "members", Encode(w => MembersMessage.Write(w, [new RoomMember(0, 0), new RoomMember(7, 1), new RoomMember(ulong.MaxValue, ushort.MaxValue)])) },
            { "request", Encode(new RequestMessage(7, 3, 0xCAFEBABE, [1, 2, 200]).Write) },
            { "spawn", Encode(new SpawnMessage(9, 0x01020304, 2, true, false, new Vector3(-1, 2.5f, 1e6f),
                Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)), [.. Values.Select((v, i) => new ValueEntry(i % 3, i, v))],
                [QuantizedPose.From(new Vector3(5, 0, -5), Quaternion.Identity), QuantizedPose.From(new Vector3(0, 0.3f, 0.7f), Quat.AngleAxis(45, Vector3.UnitX))]).Write) },
            { "frame of acknowledgements", Frame([new PoseAck(3, 1), new PoseAck(ulong.MaxValue, uint.MaxValue)]) },
            { "frame of a full record", Frame([], (9, 0, Baseline, false, 0)) },
            // A record whose largest rotation component changed, one with small turns and moves, one where only a value changed.
            { "frame of deltas", Frame([new PoseAck(1, 300)],
                (3, 17, State(5_033, [1400, -2000, 3000, QuantizedPose.PackRotation(Quat.AngleAxis(120, Vector3.UnitX)), 0, 330, -700,
                    QuantizedPose.PackRotation(Quaternion.Identity), 4096 * 4, -12, 150, 1, -40]), true, 2),
                (4, 300, State(5_100, [1001, -2000, 2990, QuantizedPose.PackRotation(Quat.AngleAxis(31, Vector3.UnitY)), 0, 329, -700,
                    QuantizedPose.PackRotation(Quat.AngleAxis(-2, Vector3.UnitZ)), 4096 * 3 + 7, -12, 150, 0, -40]), true, 5),
                (5, 1, State(4_900, [1000, -2000, 3000, QuantizedPose.PackRotation(Quat.AngleAxis(30, Vector3.UnitY)), 0, 330, -700,
                    QuantizedPose.PackRotation(Quaternion.Identity), 4096 * 3 + 7, -12, 151, 0, -41]), true, 1)) },
        };
        // Each kind occurs once in Values, so these labels stay distinct.
        foreach (var v in Values)
            data.Add($"value {v.Kind}", Encode(new ValueMessage(1, 2, 3, v).Write));
        return data;
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void EveryMessageRoundTripsAndEveryTruncationIsMalformed(string name, byte[] bytes)
    {
        // Comparing bytes instead of fields catches any field that is dropped or changed on the
        // way, without listing the fields of each message.
        Assert.Equal(bytes, Reencode(bytes));
        // The cuts run from no bytes at all to one byte short, so even an empty array must be
        // reported as malformed.
        for (int cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<MalformedMessageException>(() => Reencode(bytes[..cut]));
        Assert.Throws<MalformedMessageException>(() => Reencode([.. bytes, 0]));
        Assert.NotEmpty(name);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void MutatedMessagesDecodeOrFailCleanly(string name, byte[] bytes)
    {
        var random = new Random(name.GetHashCode(StringComparison.Ordinal));
        for (int i = 0; i < 3000; i++)
        {
            var m = (byte[])bytes.Clone();
            // Changes one to four bytes. A position may be drawn twice or get its old value back,
            // so a mutated message can still be valid; that is why both outcomes pass and only
            // another exception type fails the test.
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
                m[random.Next(m.Length)] = (byte)random.Next(256);
            try
            {
                Reencode(m);
            }
            catch (MalformedMessageException)
            {
            }
        }
    }

    [Fact]
    public void RandomBytesNeverBreakADecoder()
    {
        var random = new Random(5);
        for (int i = 0; i < 20000; i++)
        {
            var m = new byte[random.Next(0, 64)];
            random.NextBytes(m);
            // The first byte is narrowed to 1 to 8 to steer the random bytes at the message
            // readers. Lengths run from 0 to 63, and an empty array has no type byte to set.
            if (m.Length > 0)
                m[0] = (byte)(1 + random.Next(8));
            try { Reencode(m); }
            catch (MalformedMessageException) { }
        }
    }

    /// <summary>
    /// The rows name client 0 twice, give slot 1 to two clients, and use slot 65536, one above the
    /// largest ushort. Each row breaks just one of these rules.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0u, 0UL, 1u)]
    [InlineData(3UL, 1u, 4UL, 1u)]
    [InlineData(3UL, 65536u, 4UL, 2u)]
    public void MembersNamedTwiceOrBeyondASlotAreMalformed(ulong clientA, uint slotA, ulong clientB, uint slotB)
    {
        var bytes = Encode(w =>
        {
            w.WriteByte((byte)MessageType.Members);
            // The member count comes first, then a client and slot pair for each member.
            w.Write(2u);
            w.Write(clientA);
            w.Write(slotA);
            w.Write(clientB);
            w.Write(slotB);
        });
        Assert.Throws<MalformedMessageException>(() => Reencode(bytes));
    }

    [Fact]
    public void IntegersUseVariableLengthZigZagPacking()
    {
        // Each byte carries seven bits, so 127 fits in one byte and 128 needs two. Signed values
        // are zigzagged first: -1 becomes 1 and 63 becomes 126, both within seven bits. The 64
        // bits of the largest ulong take ten bytes.
        Assert.Single(Encode(w => w.Write(127UL)));
        Assert.Equal(2, Encode(w => w.Write(128UL)).Length);
        Assert.Single(Encode(w => w.Write(-1)));
        Assert.Single(Encode(w => w.Write(63)));
        Assert.Equal(10, Encode(w => w.Write(ulong.MaxValue)).Length);
        // Values carry no type or name here, so they must be read back in the order they were
        // written. ExpectEnd then confirms that the reads used up exactly the bytes written.
        var bytes = Encode(w => { w.Write(ulong.MaxValue); w.Write(long.MinValue); w.Write(int.MaxValue); w.Write(0u); w.Write(true); w.Write(2.5f); });
        var r = new NetReader(bytes);
        Assert.Equal(ulong.MaxValue, r.ReadUInt64());
        Assert.Equal(long.MinValue, r.ReadInt64());
        Assert.Equal(int.MaxValue, r.ReadInt32());
        Assert.Equal(0u, r.ReadUInt32());
        Assert.True(r.ReadBoolean());
        Assert.Equal(2.5f, r.ReadSingle());
        r.ExpectEnd();
    }

    /// <summary>
    /// The rows are an eleventh byte, a tenth byte that sets a bit beyond 64 (nine bytes already
    /// hold 63 bits, so only its lowest bit is left), and a byte that announces another which never
    /// comes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 })]
    [InlineData(new byte[] { 0x80 })]
    public void OverlongOrTruncatedIntegersAreMalformed(byte[] bytes) =>
        Assert.Throws<MalformedMessageException>(() => new NetReader(bytes).ReadUInt64());

    /// <summary>
    /// Only the bytes 0 and 1 count, so each boolean has a single encoding.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0x80)]
    public void BooleansOtherThanZeroOrOneAreMalformed(byte b) =>
        Assert.Throws<MalformedMessageException>(() => new NetReader([b]).ReadBoolean());

    [Fact]
    public void OutOfRangeAndNonFiniteValuesAreMalformed()
    {
        // These are one above the largest int and the largest uint, written through the wider
        // overloads so that the encoding itself is valid and only the narrower read fails.
        Assert.Throws<MalformedMessageException>(() => new NetReader(Encode(w => w.Write((long)int.MaxValue + 1))).ReadInt32());
        Assert.Throws<MalformedMessageException>(() => new NetReader(Encode(w => w.Write((ulong)uint.MaxValue + 1))).ReadUInt32());
        // The four bytes are a little-endian NaN, 0x7FC00000.
        Assert.Throws<MalformedMessageException>(() => WireValue.Read(new NetReader([(byte)ValueKind.Float, 0, 0, 0xC0, 0x7F])));
        Assert.Throws<MalformedMessageException>(() => WireValue.Read(new NetReader([99])));
        // 0xC3 opens a two-byte UTF-8 character, but 0x28 can't continue one.
        Assert.Throws<MalformedMessageException>(() => WireValue.Read(new NetReader([(byte)ValueKind.Text32, 2, 0xC3, 0x28])));
        // Thirty zero bytes are valid UTF-8, so only the length, one above the limit of 29, is at
        // fault.
        Assert.Throws<MalformedMessageException>(() => WireValue.Read(new NetReader([(byte)ValueKind.Text32, 30, .. new byte[30]])));
    }

    [Fact]
    public void RotationsSurviveSmallestThreePackingWithinAQuarterDegree()
    {
        var random = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var back = QuantizedPose.UnpackRotation(QuantizedPose.PackRotation(q));
            Assert.InRange(Quat.Angle(q, back), 0f, 0.25f);
            // q and -q are the same rotation, so both must pack to the same number; otherwise an
            // unchanged pose could look changed.
            Assert.Equal(QuantizedPose.PackRotation(q), QuantizedPose.PackRotation(-q));
        }
        // Positions are rounded to thousandths: 1.0004 becomes 1 and -0.0006 becomes -0.001.
        var p = QuantizedPose.From(new Vector3(1.0004f, -0.0006f, 2000f), Quaternion.Identity);
        Assert.Equal(new Vector3(1f, -0.001f, 2000f), p.Position);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters. Fourteen ç take 28 bytes and a fifteenth would
    /// need 30. After 26 letters only three bytes are left, too few for a four-byte emoji, so it is
    /// dropped whole.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Guest", "Guest")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwxyz012")]
    [InlineData("ççççççççççççççç", "çççççççççççççç")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaa🏍🏍", "aaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void FixedText32KeepsWholeCharactersWithin29Bytes(string input, string expected)
    {
        var text = new FixedText32(input);
        Assert.Equal(expected, text.Value);
        Assert.InRange(text.ByteLength, 0, FixedText32.MaxBytes);
    }

    [Fact]
    public void FixedText512KeepsAtMost509Bytes()
    {
        // Each é takes two bytes, so 254 of them fill 508 and the last byte stays empty instead of
        // holding half a character.
        var text = new FixedText512(new string('é', 300));
        Assert.Equal(254, text.Value.Length);
        Assert.Equal(508, text.ByteLength);
    }
}
