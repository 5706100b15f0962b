namespace Empinada.Engine.Networking.Wire;

/// <summary>How one synchronised transform is carried: a free pose (position and rotation) or a hinge (one angle about a fixed axis).</summary>
internal enum PoseKind : byte
{
    Free = 0,
    Hinge = 1,
}

/// <summary>What a pose record of one object holds, known to both ends from the object's template: its transforms' kinds and how many
/// continuous values ride beside them.</summary>
internal sealed class PoseShape
{
    /// <summary>Slots of a free transform: x, y, z in millimetres and the packed rotation.</summary>
    public const int FreeSlots = 4;

    public PoseShape(IReadOnlyList<PoseKind> kinds, int valueCount)
    {
        if (kinds.Count is 0 or > Limits.MaxPoseTransforms)
            throw new ArgumentOutOfRangeException(nameof(kinds), $"A pose has 1 to {Limits.MaxPoseTransforms} transforms.");
        if (valueCount is < 0 or > Limits.MaxPoseValues)
            throw new ArgumentOutOfRangeException(nameof(valueCount), $"At most {Limits.MaxPoseValues} values ride with a pose.");
        Kinds = [.. kinds];
        ValueCount = valueCount;
        Offsets = new int[Kinds.Length];
        int at = 0;
        for (int i = 0; i < Kinds.Length; i++)
        {
            Offsets[i] = at;
            at += Kinds[i] == PoseKind.Free ? FreeSlots : 1;
        }
        ValuesOffset = at;
        Length = at + valueCount;
    }

    public PoseKind[] Kinds { get; }

    public int TransformCount => Kinds.Length;

    public int ValueCount { get; }

    /// <summary>Where each transform's slots start in a state.</summary>
    public int[] Offsets { get; }

    public int ValuesOffset { get; }

    /// <summary>Slots in a state.</summary>
    public int Length { get; }
}

/// <summary>One object's synchronised state at one instant of its owner's clock, quantised as sent: per free transform its position in
/// millimetres and its rotation packed smallest-three; per hinge its unwrapped angle in steps; then each continuous value in steps.</summary>
internal sealed class PoseState(PoseShape shape)
{
    public PoseShape Shape { get; } = shape;

    /// <summary>The owner's network time, in milliseconds.</summary>
    public long TimeMs { get; set; }

    public long[] Slots { get; } = new long[shape.Length];

    public void CopyFrom(PoseState other)
    {
        TimeMs = other.TimeMs;
        other.Slots.AsSpan().CopyTo(Slots);
    }

    /// <summary>True when both hold the same poses and values, whatever their times.</summary>
    public bool SameContent(PoseState other) => Slots.AsSpan().SequenceEqual(other.Slots);
}
