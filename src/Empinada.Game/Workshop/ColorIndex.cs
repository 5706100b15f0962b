using System.Buffers.Binary;

namespace Empinada.Game.Workshop;

/// <summary>A colour with an index; two values are the same when their indices are, whatever their colours.</summary>
/// <remarks>Its wire form is the 12 bytes of the colour alone (r, g, b as little-endian floats): a received value carries no index.</remarks>
public readonly struct ColorIndex(float r, float g, float b, int index) : IEquatable<ColorIndex>
{
    public const int WireSize = 12;

    public float r { get; } = r;
    public float g { get; } = g;
    public float b { get; } = b;
    public int index { get; } = index;

    /// <summary>Writes the colour into the first 12 bytes of <paramref name="destination"/>.</summary>
    public void Write(Span<byte> destination)
    {
        if (destination.Length < WireSize)
            throw new ArgumentException($"A colour takes {WireSize} bytes.", nameof(destination));
        BinaryPrimitives.WriteSingleLittleEndian(destination, r);
        BinaryPrimitives.WriteSingleLittleEndian(destination[4..], g);
        BinaryPrimitives.WriteSingleLittleEndian(destination[8..], b);
    }

    /// <summary>Reads a colour from exactly 12 bytes; the index of the result is 0.</summary>
    public static ColorIndex Read(ReadOnlySpan<byte> source)
    {
        if (source.Length != WireSize)
            throw new FormatException($"A colour takes {WireSize} bytes, not {source.Length}.");
        return new ColorIndex(BinaryPrimitives.ReadSingleLittleEndian(source), BinaryPrimitives.ReadSingleLittleEndian(source[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(source[8..]), 0);
    }

    public bool Equals(ColorIndex other) => index == other.index;

    public override bool Equals(object? obj) => obj is ColorIndex other && Equals(other);

    public override int GetHashCode() => index;

    public static bool operator ==(ColorIndex left, ColorIndex right) => left.Equals(right);

    public static bool operator !=(ColorIndex left, ColorIndex right) => !left.Equals(right);
}
