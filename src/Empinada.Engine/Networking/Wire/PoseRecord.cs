namespace Empinada.Engine.Networking.Wire;

/// <summary>Encodes one object's state in a frame, against a baseline the receiver acknowledged, or in full without one.</summary>
/// <remarks>
/// Layout: object id, byte length of the rest, sequence, baseline age (0 for a full record, else how many sequences back the baseline
/// is), time (full: milliseconds; delta: zig-zagged change), a mask of the transforms that changed, each of them, a mask of
/// the values that changed and each of them. A free transform starts with flags: 1 position, 2 rotation, 4 rotation in full (its largest
/// component moved); positions and rotation components travel as zig-zagged changes. Full records hold everything, absolute.
/// </remarks>
internal static class PoseRecord
{
    private const byte HasPosition = 1;
    private const byte HasRotation = 2;
    private const byte FullRotation = 4;
    private const int ComponentBits = 10;
    private const uint ComponentMask = (1u << ComponentBits) - 1;

    /// <summary>Appends the record; <paramref name="baseline"/> null writes it in full (<paramref name="baseAge"/> is then ignored). A non-empty
    /// <paramref name="parts"/> gets the bytes of the record's head, of each transform, then of each value, added.</summary>
    public static void Write(NetWriter w, NetWriter scratch, ulong objectId, uint sequence, PoseState state, PoseState? baseline, uint baseAge,
        Span<int> parts = default)
    {
        var shape = state.Shape;
        scratch.Clear();
        scratch.Write(sequence);
        scratch.Write(baseline == null ? 0u : baseAge);
        if (baseline == null)
            scratch.Write((ulong)state.TimeMs);
        else
            scratch.Write(state.TimeMs - baseline.TimeMs);
        var s = state.Slots;
        var b = baseline?.Slots;
        uint mask = 0;
        for (int i = 0; i < shape.TransformCount; i++)
        {
            if (b == null || Changed(shape, i, s, b))
                mask |= 1u << i;
        }
        scratch.Write(mask);
        int mark = 0;
        Tally(parts, 0, scratch, ref mark);
        for (int i = 0; i < shape.TransformCount; i++)
        {
            if ((mask & (1u << i)) == 0)
                continue;
            int o = shape.Offsets[i];
            if (shape.Kinds[i] == PoseKind.Hinge)
                scratch.Write(s[o] - (b?[o] ?? 0));
            else
                WriteFree(scratch, s, b, o);
            Tally(parts, 1 + i, scratch, ref mark);
        }
        uint values = 0;
        for (int v = 0; v < shape.ValueCount; v++)
        {
            if (b == null || s[shape.ValuesOffset + v] != b[shape.ValuesOffset + v])
                values |= 1u << v;
        }
        scratch.Write(values);
        Tally(parts, 0, scratch, ref mark);
        for (int v = 0; v < shape.ValueCount; v++)
        {
            if ((values & (1u << v)) == 0)
                continue;
            scratch.Write(s[shape.ValuesOffset + v] - (b?[shape.ValuesOffset + v] ?? 0));
            Tally(parts, 1 + shape.TransformCount + v, scratch, ref mark);
        }
        int start = w.Length;
        w.Write(objectId);
        w.Write((uint)scratch.Length);
        w.WriteBytes(scratch.WrittenSpan);
        if (!parts.IsEmpty)
            parts[0] += w.Length - start - scratch.Length;
    }

    private static void WriteFree(NetWriter scratch, long[] s, long[]? b, int o)
    {
        bool position = b == null || s[o] != b[o] || s[o + 1] != b[o + 1] || s[o + 2] != b[o + 2];
        bool rotation = b == null || s[o + 3] != b[o + 3];
        bool fullRotation = b == null || (rotation && s[o + 3] >> 30 != b[o + 3] >> 30);
        scratch.WriteByte((byte)((position ? HasPosition : 0) | (rotation ? HasRotation : 0) | (fullRotation ? FullRotation : 0)));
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

    /// <summary>True when the transform differs from the baseline.</summary>
    public static bool Changed(PoseShape shape, int i, long[] s, long[] b)
    {
        int o = shape.Offsets[i];
        int n = shape.Kinds[i] == PoseKind.Free ? PoseShape.FreeSlots : 1;
        return !s.AsSpan(o, n).SequenceEqual(b.AsSpan(o, n));
    }

    /// <summary>Reads the sequence and baseline age at the head of a record body without consuming it.</summary>
    public static (uint Sequence, uint BaseAge) Peek(NetReader body)
    {
        var copy = body.Clone();
        return (copy.ReadUInt32(), copy.ReadUInt32());
    }

    /// <summary>Decodes a record body into <paramref name="into"/>; <paramref name="baseline"/> must be the state its age names, null for a full record.</summary>
    public static void Read(NetReader r, PoseState? baseline, PoseState into)
    {
        var shape = into.Shape;
        r.ReadUInt32();
        uint age = r.ReadUInt32();
        if ((age == 0) != (baseline == null))
            throw new MalformedMessageException(age == 0 ? "a full record read against a baseline" : "a delta record without its baseline");
        var s = into.Slots;
        var b = baseline?.Slots;
        if (b == null)
        {
            ulong time = r.ReadUInt64();
            if (time > 1UL << 53)
                throw new MalformedMessageException("pose time out of range");
            into.TimeMs = (long)time;
        }
        else
        {
            long time = baseline!.TimeMs + r.ReadInt64();
            if (time < 0 || time > 1L << 53)
                throw new MalformedMessageException("pose time out of range");
            into.TimeMs = time;
            b.AsSpan().CopyTo(s);
        }
        uint mask = r.ReadUInt32();
        uint all = shape.TransformCount == 32 ? uint.MaxValue : (1u << shape.TransformCount) - 1;
        if ((mask & ~all) != 0 || (b == null && mask != all))
            throw new MalformedMessageException("pose mask does not fit the object's transforms");
        for (int i = 0; i < shape.TransformCount; i++)
        {
            if ((mask & (1u << i)) == 0)
                continue;
            int o = shape.Offsets[i];
            if (shape.Kinds[i] == PoseKind.Hinge)
            {
                s[o] = Bounded((b?[o] ?? 0) + r.ReadInt64(), Limits.MaxSteps, "hinge angle");
                continue;
            }
            byte flags = r.ReadByte();
            if (flags is 0 or > 7 || ((flags & FullRotation) != 0 && (flags & HasRotation) == 0) || (b == null && flags != 7))
                throw new MalformedMessageException($"bad transform flags {flags}");
            if ((flags & HasPosition) != 0)
            {
                for (int k = 0; k < 3; k++)
                    s[o + k] = Bounded((b?[o + k] ?? 0) + r.ReadInt64(), QuantizedPose.MaxMillimetres, "pose position");
            }
            if ((flags & FullRotation) != 0)
                s[o + 3] = r.ReadFixedUInt32();
            else if ((flags & HasRotation) != 0)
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
        uint values = r.ReadUInt32();
        uint allValues = shape.ValueCount == 32 ? uint.MaxValue : (1u << shape.ValueCount) - 1;
        if ((values & ~allValues) != 0 || (b == null && values != allValues))
            throw new MalformedMessageException("value mask does not fit the object's values");
        for (int v = 0; v < shape.ValueCount; v++)
        {
            int o = shape.ValuesOffset + v;
            if ((values & (1u << v)) != 0)
                s[o] = Bounded((b?[o] ?? 0) + r.ReadInt64(), Limits.MaxSteps, "value");
        }
        r.ExpectEnd();
    }

    private static uint Component(uint packed, int k) => (packed >> (20 - k * ComponentBits)) & ComponentMask;

    private static long Bounded(long v, long limit, string what) =>
        v >= -limit && v <= limit ? v : throw new MalformedMessageException($"{what} out of range");
}
