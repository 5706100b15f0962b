/*
 * Tests PngDecoder on tiny files assembled by hand, so that each row filter and channel layout can
 * be chosen directly. Sample filters and compresses the pixels, frames them with Chunk and returns
 * the file together with the RGBA bytes a decoder should produce. The tests then decode that file
 * whole, cut short, with single bytes inverted, or with an oversized width.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Empinada.Engine.Ads;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Tests.Ads;

public sealed class PngDecoderTests
{
    /// <summary>A 3×2 picture written with one filter type per row pair, as other encoders do.</summary>
    private static (byte[] File, byte[] Rgba) Sample(int filter, int channels)
    {
        const int w = 3, h = 2;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 37 + 11);
        // Three-channel files store no alpha, so the expected pixels are made opaque, as the
        // decoder has to fill them in.
        if (channels == 3)
        {
            for (int i = 3; i < rgba.Length; i += 4)
                rgba[i] = 255;
        }
        int stride = w * channels;
        // Each row is preceded by its filter byte: with 4 channels the stride is 12, and raw holds
        // 2 × 13 = 26 bytes.
        var raw = new byte[h * (stride + 1)];
        // Starts as zeros, since the row above the first counts as zero for the filters.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < channels; c++)
                    row[x * channels + c] = rgba[(y * w + x) * 4 + c];
            }
            raw[y * (stride + 1)] = (byte)filter;
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left neighbours, taken one whole pixel back rather
                // than one byte, and zero beyond the left edge.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // Predictions use the unfiltered bytes, and the difference wraps modulo 256. With
                // filter 1 and 4 channels the first row's reds 11, 159, 51 become 11, 148, 148,
                // the last from 51 - 159 = -108.
                raw[y * (stride + 1) + 1 + i] = (byte)(row[i] - predictor);
            }
            prev = row;
        }
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB, at 8 bits a channel; the remaining header bytes stay
        // 0, which includes no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        using var data = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before the
        // bytes are taken.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        var packed = data.ToArray();
        // The stream is split over two chunks, so the decoder has to join them before inflating.
        Chunk(file, "IDAT", packed[..(packed.Length / 2)]);
        Chunk(file, "IDAT", packed[(packed.Length / 2)..]);
        Chunk(file, "IEND", []);
        return (file.ToArray(), rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data; both are
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngCrc.Of(t, data));
        s.Write(word);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    public void EveryRowFilterAndBothChannelLayoutsDecodeToTheSamePixels(int filter, int channels)
    {
        var (file, rgba) = Sample(filter, channels);
        var (w, h, pixels) = PngDecoder.Decode(file);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(rgba, pixels);
    }

    [Fact]
    public void EveryTruncationAndEveryFlippedByteIsRefusedWithAReasonOrStillDecodes()
    {
        var (file, _) = Sample(4, 4);
        for (int n = 0; n < file.Length; n++)
        {
            var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file.AsSpan(0, n)));
            Assert.StartsWith("the creative picture is malformed: ", error.Message);
        }
        for (int i = 0; i < file.Length; i++)
        {
            var damaged = (byte[])file.Clone();
            // Inverting all bits guarantees a changed byte. Decoding may still succeed, but an
            // exception of another type fails the test.
            damaged[i] ^= 0xFF;
            try
            {
                PngDecoder.Decode(damaged);
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("the creative picture is malformed: ", e.Message);
            }
        }
    }

    [Fact]
    public void APictureLargerThanACreativeMayBeIsRefusedBeforeItsDataIsRead()
    {
        var (file, _) = Sample(0, 4);
        // The width follows the 8-byte signature, the length and the type, at offset 16; the
        // checksum follows the 13 header bytes, at 29. It is recomputed so that the size is the
        // only thing wrong.
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(16), PngDecoder.MaxSide + 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(29), PngCrc.Of("IHDR"u8, file.AsSpan(16, 13)));
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        Assert.Contains("4097×2", error.Message);
    }
}
