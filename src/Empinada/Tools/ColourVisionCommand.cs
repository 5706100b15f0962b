/*
 * Decodes a PNG through PngReader and writes a picture twice as wide as the chosen part: that part
 * unchanged on the left, and the same pixels put through a colour-vision matrix on the right. Run
 * checks the arguments, has Crop turn the option text into a rectangle inside the decoded picture,
 * and hands both to Beside. Beside walks the rectangle and calls Simulate for each pixel, which
 * goes from sRGB bytes to linear light, through the matrix, and back to bytes. Beside does no
 * range checks of its own, so the rectangle must already fit the picture.
 */
using Empinada.Cli;

namespace Empinada.Tools;

/// <summary>"colour-vision": shows a screenshot beside the way a player with a colour-vision deficiency sees it, to check that
/// the signs still tell apart.</summary>
/// <remarks>The simulation is the usual one for full dichromacy (Machado, Oliveira and Fernandes, 2009), applied to linear light.</remarks>
internal sealed class ColourVisionCommand : ICommand
{
    /// <summary>The deficiencies simulated, each as the matrix it applies to linear RGB.</summary>
    public static readonly IReadOnlyDictionary<string, float[]> Kinds = new Dictionary<string, float[]>
    {
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    };

    public string Name => "colour-vision";

    public string Summary => "put a PNG screenshot beside its view with a colour-vision deficiency";

    public IReadOnlyList<string> Arguments { get; } = ["IN.png"];

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--out", "OUT.png", "the picture to write (required): the part asked for, then its simulated view to the right"),
        new("--kind", "KIND", "deuteranopia (unless set), protanopia or tritanopia"),
        new("--crop", "X,Y,W,H", "only this part of the picture, in pixels from the top left"),
    ];

    /// <summary>
    /// Bad arguments throw UsageException; a picture that cannot be read or decoded prints its
    /// reason to the error stream and gives 1.
    /// </summary>
    public int Run(CommandArgs args)
    {
        if (args.Words.Count == 0)
            throw new UsageException("colour-vision wants a PNG: colour-vision IN.png --out OUT.png.");
        var input = args.Words[0];
        var output = args.Get("--out") ?? throw new UsageException("colour-vision wants --out OUT.png.");
        var kind = args.GetOr("--kind", "deuteranopia");
        if (!Kinds.TryGetValue(kind, out var matrix))
            throw new UsageException($"--kind wants {string.Join(", ", Kinds.Keys)}, not '{kind}'.");
        (int Width, int Height, byte[] Rgb) picture;
        try
        {
            picture = PngReader.Decode(File.ReadAllBytes(input), input);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // The rectangle is checked against the decoded size, so this can only come after the
        // picture is read.
        var crop = Crop(args.Get("--crop"), picture.Width, picture.Height);
        File.WriteAllBytes(output, Beside(picture.Width, picture.Rgb, crop, matrix));
        return 0;
    }

    /// <summary>A PNG of the part <paramref name="crop"/> of an RGB picture with its simulated view to its right.</summary>
    public static byte[] Beside(int width, byte[] rgb, (int X, int Y, int W, int H) crop, float[] matrix)
    {
        var (cx, cy, cw, ch) = crop;
        int outWidth = cw * 2;
        var result = new byte[outWidth * ch * 3];
        for (int y = 0; y < ch; y++)
        {
            for (int x = 0; x < cw; x++)
            {
                // Byte offset of the source pixel: in a picture 100 wide with the crop at 10,5, x
                // = 2 and y = 1 give ((5 + 1) * 100 + 10 + 2) * 3 = 1836.
                int from = ((cy + y) * width + cx + x) * 3;
                int left = (y * outWidth + x) * 3, right = left + cw * 3;
                var seen = Simulate(rgb[from], rgb[from + 1], rgb[from + 2], matrix);
                for (int c = 0; c < 3; c++)
                {
                    result[left + c] = rgb[from + c];
                    result[right + c] = seen[c];
                }
            }
        }
        return PngWriter.Encode(outWidth, ch, result);
    }

    /// <summary>One sRGB colour as the deficiency of <paramref name="matrix"/> sees it.</summary>
    public static byte[] Simulate(byte r, byte g, byte b, float[] matrix)
    {
        float lr = Linear(r), lg = Linear(g), lb = Linear(b);
        // The matrix is stored row by row, one row per output channel. Each row in Kinds sums to
        // about 1, so greys stay grey. Pure red under deuteranopia becomes 0.367, 0.280 and -0.012
        // in linear light, which encodes to 163, 144, 0.
        return
        [
            Encode(matrix[0] * lr + matrix[1] * lg + matrix[2] * lb),
            Encode(matrix[3] * lr + matrix[4] * lg + matrix[5] * lb),
            Encode(matrix[6] * lr + matrix[7] * lg + matrix[8] * lb),
        ];
    }

    /// <summary>
    /// No text means the whole picture. A rectangle may touch the far edges: in a picture 100 wide,
    /// X 60 with W 40 passes and W 41 is refused.
    /// </summary>
    private static (int, int, int, int) Crop(string? text, int width, int height)
    {
        if (text == null)
            return (0, 0, width, height);
        var parts = text.Split(',');
        if (parts.Length != 4 || !parts.All(p => int.TryParse(p, out _)))
            throw new UsageException($"--crop wants X,Y,W,H in pixels, not '{text}'.");
        var n = parts.Select(int.Parse).ToArray();
        if (n[0] < 0 || n[1] < 0 || n[2] <= 0 || n[3] <= 0 || n[0] + n[2] > width || n[1] + n[3] > height)
            throw new UsageException($"--crop {text} does not lie inside the {width}×{height} picture.");
        return (n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Undoes the sRGB curve, since the matrix works on linear light. Bytes 0 to 10 fall on the
    /// straight part, 11 and up on the power curve.
    /// </summary>
    private static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// The inverse of Linear. The matrices have negative entries and entries above 1, so a sum can
    /// leave 0 to 1 and is clamped first: pure green under protanopia gives a red of 1.053, which
    /// ends as 255.
    /// </summary>
    private static byte Encode(float linear)
    {
        float c = Math.Clamp(linear, 0f, 1f);
        float s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp(MathF.Round(s * 255f), 0f, 255f);
    }
}
