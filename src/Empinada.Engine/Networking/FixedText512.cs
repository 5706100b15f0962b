using System.Text;

namespace Empinada.Engine.Networking;

/// <summary>Text of at most 509 bytes of UTF-8 (a 512-byte fixed text); a longer text is cut after the last whole character that fits.</summary>
public readonly struct FixedText512 : IEquatable<FixedText512>
{
    /// <summary>The most UTF-8 bytes the text holds.</summary>
    public const int MaxBytes = 509;

    private readonly string? _value;

    /// <summary>Fits <paramref name="text"/> into the capacity.</summary>
    public FixedText512(string? text) => _value = FixedText.Fit(text, MaxBytes);

    /// <summary>The text.</summary>
    public string Value => _value ?? string.Empty;

    /// <summary>The text's length in UTF-8 bytes.</summary>
    public int ByteLength => Encoding.UTF8.GetByteCount(Value);

    /// <summary>Fits a string into the capacity.</summary>
    public static implicit operator FixedText512(string? text) => new(text);

    /// <inheritdoc />
    public bool Equals(FixedText512 other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is FixedText512 other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value);

    /// <inheritdoc />
    public override string ToString() => Value;

    /// <summary>Ordinal equality.</summary>
    public static bool operator ==(FixedText512 a, FixedText512 b) => a.Equals(b);

    /// <summary>Ordinal inequality.</summary>
    public static bool operator !=(FixedText512 a, FixedText512 b) => !a.Equals(b);
}
