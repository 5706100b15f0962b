/*
 * Paints small square textures from integer pixel coordinates. Each texture method hands Paint a
 * size and a colour function, which varies its colours with Noise and often blends two of them
 * through Mix. Nothing is cached, so each call fills a new texture, but the fixed seeds make its
 * pixels the same every time.
 */
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Scenes;

/// <summary>The town's repeating surfaces, painted in code: grass, asphalt, wavy sidewalk stones, facades with windows.</summary>
internal static class TownTextures
{
    public static Texture2D Grass() => Paint(128, (x, y) =>
    {
        // Integer division gives each 8 by 8 block one value, laying patches under the fine grain.
        // The weights add up to 1, which keeps n within [0, 1] for Mix, which does not clamp.
        float n = Noise(x, y, 1) * 0.6f + Noise(x / 8, y / 8, 2) * 0.4f;
        return Mix(new Color(0.30f, 0.47f, 0.20f), new Color(0.40f, 0.58f, 0.25f), n);
    });

    public static Texture2D Asphalt() => Paint(128, (x, y) =>
    {
        float n = Noise(x, y, 3) * 0.7f + Noise(x / 16, y / 16, 4) * 0.3f;
        return Mix(new Color(0.16f, 0.16f, 0.17f), new Color(0.25f, 0.25f, 0.26f), n);
    });

    /// <summary>Black and white stones laid in waves, as on a seaside promenade.</summary>
    public static Texture2D Sidewalk() => Paint(128, (x, y) =>
    {
        float wave = y + 10f * MathF.Sin(x * MathF.Tau / 128f);
        // Floor matters where the wave dips below zero: x = 96, y = 0 gives -10, so band -1, odd
        // and light. A bare cast would truncate to 0 and turn it dark.
        bool dark = ((int)MathF.Floor(wave / 32f) & 1) == 0;
        float n = Noise(x / 2, y / 2, 5) * 0.08f;
        var c = dark ? new Color(0.30f, 0.30f, 0.31f) : new Color(0.82f, 0.80f, 0.76f);
        bool joint = x % 8 == 0 || y % 8 == 0;
        return joint ? c * 0.85f : new Color(c.R + n, c.G + n, c.B + n);
    });

    public static Texture2D Concrete() => Paint(64, (x, y) =>
    {
        float n = Noise(x, y, 6) * 0.5f + Noise(x / 8, y / 8, 7) * 0.5f;
        bool joint = x == 0 || y == 0;
        return joint ? new Color(0.45f, 0.45f, 0.45f) : Mix(new Color(0.62f, 0.62f, 0.60f), new Color(0.72f, 0.72f, 0.70f), n);
    });

    public static Texture2D Dirt() => Paint(64, (x, y) =>
    {
        float n = Noise(x, y, 8) * 0.6f + Noise(x / 4, y / 4, 9) * 0.4f;
        return Mix(new Color(0.45f, 0.31f, 0.18f), new Color(0.58f, 0.42f, 0.26f), n);
    });

    /// <summary>One storey of one bay: wall (tinted by the material), a window with its frame and sill.</summary>
    public static Texture2D Facade() => Paint(64, (x, y) =>
    {
        var wall = new Color(0.95f, 0.95f, 0.95f);
        bool window = x is >= 14 and < 50 && y is >= 14 and < 46;
        bool frame = x is >= 12 and < 52 && y is >= 12 and < 48;
        bool sill = x is >= 10 and < 54 && y is >= 46 and < 50;
        // The window is tested first because the frame's rectangle contains it; only the two-pixel
        // rim is left for the frame.
        if (window)
        {
            // Runs from 1/68 at x = 14, y = 45 to 67/68 at x = 49, y = 14.
            float glint = (x - 14 + (46 - y)) / 68f;
            return Mix(new Color(0.18f, 0.26f, 0.36f), new Color(0.45f, 0.58f, 0.70f), glint);
        }
        if (frame || sill)
            return new Color(0.55f, 0.55f, 0.55f);
        float n = Noise(x, y, 10) * 0.05f;
        return new Color(wall.R - n, wall.G - n, wall.B - n);
    });

    private static Texture2D Paint(int size, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, pixel(x, y));
        }
        return t;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>A repeatable value noise in [0, 1] from the cell coordinates, the same on every peer.</summary>
    internal static float Noise(int x, int y, int seed)
    {
        // The products overflow int already at x = 6 and rely on unchecked wrapping; checked
        // arithmetic would throw here.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
