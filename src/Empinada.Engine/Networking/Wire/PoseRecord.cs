namespace Empinada.Engine.Networking.Wire;

/// <summary>What a record's head says about its place in its object's stream, read before the record is decoded.</summary>
/// <param name="Age">0 for a full record, else how many sequences back its baseline is.</param>
/// <param name="Number">A full record's own sequence; a delta record's baseline sequence, modulo 256.</param>
internal readonly record struct RecordHead(uint Age, uint Number);

/// <summary>Encodes one object's state in a frame, against a baseline the receiver acknowledged, or in full without one.</summary>
/// <remarks>
/// Layout: object id, byte length of the rest, baseline age (0 for a full record). A full record goes on with its sequence, its time in
/// milliseconds and everything absolute. A delta record goes on with the low byte of its baseline's sequence (the receiver holds the
/// baseline, so its own sequence follows from the age), its time as the zig-zagged difference from the baseline's time plus the age
/// times <see cref="NominalSpacingMs"/>, then a bit mask (as many bytes as the object's shape needs) of what changed: per free transform
/// its position, its rotation and whether the rotation goes in full (its largest component moved), per hinge its angle, then per
/// value; then each of them as zig-zagged changes (a rotation in full as its packed 32 bits).
/// </remarks>
internal static class PoseRecord
{
    /// <summary>The usual time between two records of a moving object, which a delta's time is sent against; any other only costs bytes.</summary>
    public const long NominalSpacingMs = 100;

    private const int FreeBits = 3;
    private const int ComponentBits = 10;
    private const uint ComponentMask = (1u << ComponentBits) - 1;
    private const long MaxTime = 1L << 53;

    /// <summary>Appends the record; <paramref name="baseline"/> null writes it in full (<paramref name="baseAge"/> is then ignored). A non-empty
    /// <paramref name="parts"/> gets the bytes of the record's head, of each transform, then of each value, added.</summary>
    public static void Write(NetWriter w, NetWriter scratch, ulong objectId, uint sequence, PoseState state, PoseState? baseline, uint baseAge,
        Span<int> parts = default)
    {
        var shape = state.Shape;
        var s = state.Slots;
        var b = baseline?.Slots;
        scratch.Clear();
        Span<byte> mask = stackalloc byte[MaskBytes(shape)];
        if (b == null)
        {
            scratch.Write(0u);
            scratch.Write(sequence);
            scratch.Write((ulong)state.TimeMs);
        }
        else
        {
            scratch.Write(baseAge);
            scratch.WriteByte((byte)(sequence - baseAge));
            scratch.Write(state.TimeMs - baseline!.TimeMs - baseAge * NominalSpacingMs);
            FillMask(shape, s, b, mask);
            scratch.WriteBytes(mask);
        }
        int mark = 0;
        Tally(parts, 0, scratch, ref mark);
        int bit = 0;
        for (int i = 0; i < shape.TransformCount; i++)
        {
            int o = shape.Offsets[i];
            if (shape.Kinds[i] == PoseKind.Hinge)
            {
                if (b == null || IsSet(mask, bit))
                    scratch.Write(s[o] - (b?[o] ?? 0));
                bit++;
            }
            else
            {
                WriteFree(scratch, s, b, o, b == null || IsSet(mask, bit), b == null || IsSet(mask, bit + 1), b == null || IsSet(mask, bit + 2));
                bit += FreeBits;
            }
            Tally(parts, 1 + i, scratch, ref mark);
        }
        for (int v = 0; v < shape.ValueCount; v++, bit++)
        {
            int o = shape.ValuesOffset + v;
            if (b != null && !IsSet(mask, bit))
                continue;
            scratch.Write(s[o] - (b?[o] ?? 0));
            Tally(parts, 1 + shape.TransformCount + v, scratch, ref mark);
        }
        int start = w.Length;
        w.Write(objectId);
        w.Write((uint)scratch.Length);
        w.WriteBytes(scratch.WrittenSpan);
        if (!parts.IsEmpty)
            parts[0] += w.Length - start - scratch.Length;
    }

    /// <summary>True when the transform differs from the baseline.</summary>
    public static bool Changed(PoseShape shape, int i, long[] s, long[] b)
    {
        int o = shape.Offsets[i];
        int n = shape.Kinds[i] == PoseKind.Free ? PoseShape.FreeSlots : 1;
        return !s.AsSpan(o, n).SequenceEqual(b.AsSpan(o, n));
    }

    /// <summary>Reads the head of a record body without consuming it.</summary>
    public static RecordHead Peek(NetReader body)
    {
        var copy = body.Clone();
        uint age = copy.ReadUInt32();
        return new RecordHead(age, age == 0 ? copy.ReadUInt32() : copy.ReadByte());
    }

    /// <summary>Decodes a record body into <paramref name="into"/>; <paramref name="baseline"/> must be the state its head names, null for a full record.</summary>
    public static void Read(NetReader r, PoseState? baseline, PoseState into)
    {
        var shape = into.Shape;
        uint age = r.ReadUInt32();
        if ((age == 0) != (baseline == null))
            throw new MalformedMessageException(age == 0 ? "a full record read against a baseline" : "a delta record without its baseline");
        var s = into.Slots;
        var b = baseline?.Slots;
        Span<byte> mask = stackalloc byte[MaskBytes(shape)];
        long time;
        if (b == null)
        {
            r.ReadUInt32();
            ulong full = r.ReadUInt64();
            time = full > MaxTime ? -1 : (long)full;
        }
        else
        {
            r.ReadByte();
            long change = r.ReadInt64();
            time = Math.Abs(change) > MaxTime ? -1 : baseline!.TimeMs + age * NominalSpacingMs + change;
            r.ReadBytes(mask.Length).CopyTo(mask);
            int bits = MaskBits(shape);
            if (bits % 8 != 0 && mask[^1] >> (bits % 8) != 0)
                throw new MalformedMessageException("pose mask does not fit the object's shape");
            b.AsSpan().CopyTo(s);
        }
        if (time is < 0 or > MaxTime)
            throw new MalformedMessageException("pose time out of range");
        into.TimeMs = time;
        int bit = 0;
        for (int i = 0; i < shape.TransformCount; i++)
        {
            int o = shape.Offsets[i];
            if (shape.Kinds[i] == PoseKind.Hinge)
            {
                if (b == null || IsSet(mask, bit))
                    s[o] = Bounded((b?[o] ?? 0) + r.ReadInt64(), Limits.MaxSteps, "hinge angle");
                bit++;
                continue;
            }
            bool position = b == null || IsSet(mask, bit);
            bool rotation = b == null || IsSet(mask, bit + 1);
            bool fullRotation = b == null || IsSet(mask, bit + 2);
            bit += FreeBits;
            if (fullRotation && !rotation)
                throw new MalformedMessageException("a rotation in full that did not change");
            if (position)
            {
                for (int k = 0; k < 3; k++)
                    s[o + k] = Bounded((b?[o + k] ?? 0) + r.ReadInt64(), QuantizedPose.MaxMillimetres, "pose position");
            }
            if (fullRotation)
                s[o + 3] = r.ReadFixedUInt32();
            else if (rotation)
            {
                uint packed = (uint)b![o + 3];
                uint result = packed & ~((1u << 30) - 1);
                for (int k = 0; k < 3; k++)
                {
                    long c = Component(packed, k) + (long)r.ReadInt32();
                    if (c is < 0 or > ComponentMask)
                        throw new MalformedMessageException("rotation component out of range");
                    result |= (uint)c << (20 - k * ComponentBits);
                }
                s[o + 3] = result;
            }
        }
        for (int v = 0; v < shape.ValueCount; v++, bit++)
        {
            int o = shape.ValuesOffset + v;
            if (b == null || IsSet(mask, bit))
                s[o] = Bounded((b?[o] ?? 0) + r.ReadInt64(), Limits.MaxSteps, "value");
        }
        r.ExpectEnd();
    }

    private static int MaskBits(PoseShape shape)
    {
        int bits = shape.ValueCount;
        foreach (var kind in shape.Kinds)
            bits += kind == PoseKind.Free ? FreeBits : 1;
        return bits;
    }

    private static int MaskBytes(PoseShape shape) => (MaskBits(shape) + 7) / 8;

    private static bool IsSet(ReadOnlySpan<byte> mask, int bit) => (mask[bit >> 3] & (1 << (bit & 7))) != 0;

    private static void Set(Span<byte> mask, int bit) => mask[bit >> 3] |= (byte)(1 << (bit & 7));

    private static void FillMask(PoseShape shape, long[] s, long[] b, Span<byte> mask)
    {
        mask.Clear();
        int bit = 0;
        for (int i = 0; i < shape.TransformCount; i++)
        {
            int o = shape.Offsets[i];
            if (shape.Kinds[i] == PoseKind.Hinge)
            {
                if (s[o] != b[o])
                    Set(mask, bit);
                bit++;
                continue;
            }
            if (s[o] != b[o] || s[o + 1] != b[o + 1] || s[o + 2] != b[o + 2])
                Set(mask, bit);
            if (s[o + 3] != b[o + 3])
            {
                Set(mask, bit + 1);
                if (s[o + 3] >> 30 != b[o + 3] >> 30)
                    Set(mask, bit + 2);
            }
            bit += FreeBits;
        }
        for (int v = 0; v < shape.ValueCount; v++, bit++)
        {
            if (s[shape.ValuesOffset + v] != b[shape.ValuesOffset + v])
                Set(mask, bit);
        }
    }

    private static void WriteFree(NetWriter scratch, long[] s, long[]? b, int o, bool position, bool rotation, bool fullRotation)
    {
        if (position)
        {
            for (int k = 0; k < 3; k++)
                scratch.Write(s[o + k] - (b?[o + k] ?? 0));
        }
        if (fullRotation)
            scratch.WriteFixedUInt32((uint)s[o + 3]);
        else if (rotation)
        {
            for (int k = 0; k < 3; k++)
                scratch.Write((int)Component((uint)s[o + 3], k) - (int)Component((uint)b![o + 3], k));
        }
    }

    /// <summary>Adds what was written since <paramref name="mark"/> to part <paramref name="part"/>.</summary>
    private static void Tally(Span<int> parts, int part, NetWriter scratch, ref int mark)
    {
        if (!parts.IsEmpty)
            parts[part] += scratch.Length - mark;
        mark = scratch.Length;
    }

    private static uint Component(uint packed, int k) => (packed >> (20 - k * ComponentBits)) & ComponentMask;

    private static long Bounded(long v, long limit, string what) =>
        v >= -limit && v <= limit ? v : throw new MalformedMessageException($"{what} out of range");
}
