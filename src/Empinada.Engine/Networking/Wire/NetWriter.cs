using System.Buffers.Binary;
using System.Text;

namespace Empinada.Engine.Networking.Wire;

/// <summary>Appends message fields to a growable buffer; integers use variable-length packing, signed ones zig-zag first.</summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>An empty writer.</summary>
    public NetWriter(int capacity = 64) => _buffer = new byte[Math.Max(capacity, 16)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Forgets what was written, keeping the buffer.</summary>
    public void Clear() => _length = 0;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Writes an unsigned integer in variable-length packing.</summary>
    public void Write(ulong value) => WriteVarUInt(value);

    /// <summary>Writes an unsigned integer in variable-length packing.</summary>
    public void Write(uint value) => WriteVarUInt(value);

    /// <summary>Writes a signed integer zig-zagged, then in variable-length packing.</summary>
    public void Write(long value) => WriteVarUInt(ZigZag(value));

    /// <summary>Writes a signed integer zig-zagged, then in variable-length packing.</summary>
    public void Write(int value) => WriteVarUInt(ZigZag(value));

    /// <summary>Writes a boolean as one byte.</summary>
    public void Write(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 32-bit float, little-endian.</summary>
    public void Write(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    }

    internal void WriteByte(byte value) => Grow(1)[0] = value;

    internal void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    internal void WriteFixedUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    internal void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Writes UTF-8 text with its byte length in front; the caller has already fitted it to its capacity.</summary>
    internal void WriteText(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(text, Grow(count));
    }

    internal static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
