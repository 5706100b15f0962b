using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>A picture the backend can draw: pixels made in code, or a camera's render target.</summary>
public abstract class Texture
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>True to sample with bilinear filtering, false for hard pixels.</summary>
    public bool Smooth { get; set; } = true;
}

/// <summary>An RGBA picture held in memory; rows run top to bottom.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _rgba;
    private readonly int _width;
    private readonly int _height;

    /// <summary>A transparent picture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
        _rgba = new byte[width * height * 4];
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>The pixels, four bytes (R, G, B, A) each, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>Bumped on every change, so the backend uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets one pixel; colour channels are clamped to [0, 1].</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * _width + x) * 4;
        _rgba[i] = ToByte(c.R);
        _rgba[i + 1] = ToByte(c.G);
        _rgba[i + 2] = ToByte(c.B);
        _rgba[i + 3] = ToByte(c.A);
        Version++;
    }

    /// <summary>Replaces every pixel from RGBA bytes laid out as <see cref="Pixels"/>.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length)
            throw new ArgumentException($"Expected {_rgba.Length} bytes for a {_width}×{_height} picture, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_rgba);
        Version++;
    }

    /// <summary>Reads one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>A chequered picture of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size);
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (x / cell + y / cell) % 2 == 0 ? a : b);
        }
        return t;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A picture a camera draws into, shown elsewhere (for example in an image of the user interface).</summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    /// <summary>A render target of the given size in pixels.</summary>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;
}
