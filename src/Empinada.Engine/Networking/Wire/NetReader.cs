using System.Buffers.Binary;
using System.Text;

namespace Empinada.Engine.Networking.Wire;

/// <summary>Reads message fields from received bytes, treating them as hostile: every overrun or bad value is a <see cref="MalformedMessageException"/>.</summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly byte[] _data;
    private readonly int _end;
    private int _position;

    /// <summary>A reader over <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public NetReader(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _position = offset;
        _end = offset + count;
    }

    /// <summary>A reader over a whole array.</summary>
    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    /// <summary>Bytes not read yet.</summary>
    public int Remaining => _end - _position;

    /// <summary>Reads an unsigned integer in variable-length packing.</summary>
    public ulong ReadUInt64() => ReadVarUInt();

    /// <summary>Reads an unsigned 32-bit integer in variable-length packing.</summary>
    public uint ReadUInt32()
    {
        ulong v = ReadVarUInt();
        return v <= uint.MaxValue ? (uint)v : throw new MalformedMessageException("unsigned 32-bit value out of range");
    }

    /// <summary>Reads a zig-zagged signed integer.</summary>
    public long ReadInt64()
    {
        ulong v = ReadVarUInt();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>Reads a zig-zagged signed 32-bit integer.</summary>
    public int ReadInt32()
    {
        long v = ReadInt64();
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new MalformedMessageException("signed 32-bit value out of range");
    }

    /// <summary>Reads a boolean; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBoolean() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new MalformedMessageException("boolean is neither 0 nor 1"),
    };

    /// <summary>Reads a 32-bit float, little-endian.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Fails unless every byte has been read, so trailing junk is not silently accepted.</summary>
    public void ExpectEnd()
    {
        if (_position != _end)
            throw new MalformedMessageException($"{Remaining} unexpected trailing bytes");
    }

    internal byte ReadByte() => Take(1)[0];

    internal ulong ReadVarUInt()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1)
                throw new MalformedMessageException("variable-length integer overflows 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        throw new MalformedMessageException("variable-length integer is too long");
    }

    /// <summary>A reader over the next <paramref name="count"/> bytes, which this reader skips.</summary>
    internal NetReader Slice(int count)
    {
        if (count < 0 || count > Remaining)
            throw new MalformedMessageException("message is truncated");
        var slice = new NetReader(_data, _position, count);
        _position += count;
        return slice;
    }

    /// <summary>A reader at the same place over the same bytes, advancing on its own.</summary>
    internal NetReader Clone() => new(_data, _position, Remaining);

    internal uint ReadFixedUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    internal ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads length-prefixed UTF-8 text of at most <paramref name="maxBytes"/> bytes; invalid UTF-8 is malformed.</summary>
    internal string ReadText(int maxBytes)
    {
        ulong count = ReadVarUInt();
        if (count > (ulong)maxBytes)
            throw new MalformedMessageException($"text of {count} bytes exceeds {maxBytes}");
        try
        {
            return StrictUtf8.GetString(Take((int)count));
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("text is not valid UTF-8");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _end - _position)
            throw new MalformedMessageException("message is truncated");
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
