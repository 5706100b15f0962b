/*
 * Turns the bytes of a PNG into plain RGB rows. Decode walks the chunks, keeping the header's
 * figures and joining the pixel data, then inflates that data, has Unfilter rebuild each row, and
 * finally drops any alpha. Rows must be rebuilt from the top down, because a filter may refer to
 * the finished row above. Each refusal is built by Bad, so callers get one exception type whose
 * message names the picture.
 */
using System.IO.Compression;

namespace Empinada.Tools;

/// <summary>Reads 8-bit RGB and RGBA PNG pictures without interlacing, the kind the game's screenshots are.</summary>
internal static class PngReader
{
    /// <summary>The largest side read, so a hostile file cannot ask for a huge buffer.</summary>
    public const int MaxSide = 16384;

    /// <summary>The picture's size and its pixels as RGB bytes, row by row from the top.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG of that kind.</exception>
    public static (int Width, int Height, byte[] Rgb) Decode(byte[] png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw Bad(name, "no PNG signature");
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        for (int at = 8; ;)
        {
            // A chunk takes at least 12 bytes: length, type and checksum of 4 each. The loop ends
            // normally only at IEND, so a file without one is refused here.
            if (at + 12 > png.Length)
                throw Bad(name, "it ends inside a chunk");
            int length = (int)Big(png, at);
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // A stored length of 2^31 or more turns negative in the cast to int, and adding as
            // long keeps a large length from wrapping past the check.
            if (length < 0 || at + 12 + (long)length > png.Length)
                throw Bad(name, "a chunk runs past the end");
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                if (length < 13)
                    throw Bad(name, "a short header");
                width = (int)Big(png, at + 8);
                height = (int)Big(png, at + 12);
                // Colour type 2 is RGB and 6 is RGBA; 0 marks the types refused just below.
                channels = body[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (body[8] != 8 || channels == 0 || body[12] != 0)
                    throw Bad(name, "not 8-bit RGB or RGBA without interlacing");
                if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
                    throw Bad(name, $"a size of {width}×{height}");
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks at any byte, so they
                // are joined before inflating.
                data.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        if (channels == 0)
            throw Bad(name, "no header");
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 2×2 RGB picture has a stride of 6 and needs
        // (6 + 1) * 2 = 14 bytes. With both sides at MaxSide and four channels the product still
        // fits an int.
        var raw = new byte[(stride + 1) * height];
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            try
            {
                z.ReadExactly(raw);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                throw Bad(name, "its pixels are cut short or damaged");
            }
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
            Unfilter(raw[y * (stride + 1)], raw.AsSpan(y * (stride + 1) + 1, stride), pixels, y, stride, channels, name);
        var rgb = new byte[width * height * 3];
        for (int i = 0, o = 0; i < pixels.Length; i += channels, o += 3)
        {
            rgb[o] = pixels[i];
            rgb[o + 1] = pixels[i + 1];
            rgb[o + 2] = pixels[i + 2];
        }
        return (width, height, rgb);
    }

    /// <summary>
    /// Adds to each byte a prediction from the bytes already rebuilt: a is the same channel one
    /// pixel to the left, b the one above, c the one above left. Neighbours outside the picture
    /// count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] pixels, int y, int stride, int bpp, string name)
    {
        int row = y * stride;
        for (int x = 0; x < stride; x++)
        {
            int a = x >= bpp ? pixels[row + x - bpp] : 0;
            int b = y > 0 ? pixels[row - stride + x] : 0;
            int c = x >= bpp && y > 0 ? pixels[row - stride + x - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw Bad(name, $"an unknown row filter {filter}"),
            };
            // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
            pixels[row + x] = (byte)(line[x] + predicted);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Reads four bytes, highest first: 0, 0, 1, 0 is 256.
    /// </summary>
    private static uint Big(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    private static InvalidDataException Bad(string name, string what) => new($"{name} is not a picture this tool reads: {what}.");
}
