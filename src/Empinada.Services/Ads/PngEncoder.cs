/*
 * Builds a complete PNG in memory from raw RGBA bytes. Encode writes the signature and then the
 * IHDR, IDAT and IEND chunks, an order the format demands, and passes each one through WriteChunk
 * for its length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Empinada.Protocol.Ads;

namespace Empinada.Services.Ads;

/// <summary>Writes an RGBA picture as a PNG file: 8 bits a channel, no interlacing, every row unfiltered.</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A 2 by 3 picture must bring exactly 24 bytes; the row slices below rely on it.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8 with colour type 6, RGB plus alpha, which matches the four bytes a pixel.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // Must be disposed before data is read, because closing it writes the last compressed
            // bytes.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Every row starts with its filter type; 0 means unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            WriteChunk(file, "IDAT", data.ToArray());
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data, not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, PngCrc.Of(typeBytes, data));
        file.Write(word);
    }
}
