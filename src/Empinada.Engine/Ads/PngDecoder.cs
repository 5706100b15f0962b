/*
 * Turns a PNG held in memory into top-down RGBA bytes. Decode walks the chunks, verifies each
 * checksum and gathers the IDAT payloads into one stream, because a single zlib stream may be
 * split across chunks at any byte. It then inflates exactly as many bytes as the header implies
 * and passes them to Unfilter, which rebuilds each row from the one above and widens RGB to RGBA.
 * No state survives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Ads;

/// <summary>Reads the ad network's creatives: PNG files of 8-bit RGB or RGBA, not interlaced. Anything else, or any damage, is an
/// <see cref="InvalidDataException"/> with the reason.</summary>
internal static class PngDecoder
{
    /// <summary>
    /// Also keeps the buffer sizes within int: a 4096×4096 RGBA picture needs (16384 + 1) * 4096 =
    /// 67,112,960 raw bytes.
    /// </summary>
    public const int MaxSide = 4096;
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's size and RGBA pixels, row by row from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw Bad("it is not a PNG file");
        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (!sawEnd)
        {
            // A chunk has 12 bytes besides its data: length, type and checksum, 4 each. A file
            // without IEND ends up here.
            if (file.Length - pos < 12)
                throw Bad("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            // A length above int.MaxValue reads as negative. Subtracting from the file size avoids
            // the overflow that adding to pos could cause.
            if (length < 0 || length > file.Length - pos - 12)
                throw Bad("a chunk is longer than the file");
            var type = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + length)..]);
            if (crc != PngCrc.Of(type, data))
                throw Bad($"the {System.Text.Encoding.ASCII.GetString(type)} chunk is damaged (checksum)");
            pos += 12 + length;
            // Types without a case are skipped, though their checksum has already been verified.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (sawHeader || length != 13)
                        throw Bad("the header is malformed");
                    sawHeader = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
                        throw Bad($"the picture is {width}×{height}; creatives are 1 to {MaxSide} pixels a side");
                    // In order: bit depth, colour type (2 is RGB, 6 is RGBA), compression, filter
                    // method and interlacing.
                    if (data[8] != 8 || data[9] is not (2 or 6) || data[10] != 0 || data[11] != 0 || data[12] != 0)
                        throw Bad("only 8-bit RGB or RGBA pictures without interlacing are read");
                    channels = data[9] == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    if (!sawHeader)
                        throw Bad("picture data comes before the header");
                    compressed.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (!sawHeader || compressed.Length == 0)
            throw Bad("the file holds no picture");
        int stride = width * channels;
        // Each row is preceded by one filter byte, so a 2×2 RGB picture inflates to (6 + 1) * 2 =
        // 14 bytes.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw Bad("the picture data is damaged or too short");
        }
        return (width, height, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var cur = new byte[stride];
        // Starts as zeros, which PNG prescribes as the row above the first. The two buffers swap
        // after each row, so cur holds stale bytes until overwritten from left to right.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are a whole pixel away, not a byte: a is left, b above, c above left,
                // with 0 beyond the left edge.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = raw[row + 1 + i];
                // Sums wrap modulo 256, as the filters require: x = 200 with a = 100 gives 44.
                cur[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw Bad($"row {y} has an unknown filter {filter}"),
                };
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                rgba[o] = cur[px * channels];
                rgba[o + 1] = cur[px * channels + 1];
                rgba[o + 2] = cur[px * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[px * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b; another order
        // would decode wrongly. For 50, 60, 52 the estimate is 58, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static InvalidDataException Bad(string why) => new($"the creative picture is malformed: {why}");
}
