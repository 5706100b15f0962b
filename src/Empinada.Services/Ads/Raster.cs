/*
 * Draws flat shapes into an RGBA buffer kept at twice the final width and height. The shape
 * methods each give Fill a bounding box and a coverage test, and Fill blends the colour into the
 * buffer pixels whose centres pass. VerticalGradient overwrites pixels instead of blending. ToRgba
 * averages each 2 by 2 block into one output pixel, which softens the edges. Shapes are given in
 * final-size units, and later calls paint over earlier ones, so call order matters.
 */
using System.Numerics;

namespace Empinada.Services.Ads;

/// <summary>An RGBA colour of the creatives' pictures.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Reads rgb as 0xRRGGBB; each cast keeps the low eight bits, so 0xFF8000 gives 255, 128, 0.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
}

/// <summary>A picture drawn in code: flat shapes blended over each other, drawn at twice the size and halved for smooth edges.</summary>
internal sealed class Raster
{
    private const int Oversample = 2;
    private readonly byte[] _pixels;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * Oversample * height * Oversample * 4];
    }

    public int Width { get; }

    public int Height { get; }

    private int W => Width * Oversample;

    private int H => Height * Oversample;

    /// <summary>Fills the picture from <paramref name="top"/> at the top to <paramref name="bottom"/> at the bottom.</summary>
    public void VerticalGradient(Rgba top, Rgba bottom)
    {
        for (int y = 0; y < H; y++)
        {
            // Dividing by H - 1 makes the last row exactly the bottom colour: four rows get 0,
            // 1/3, 2/3 and 1.
            float t = H == 1 ? 0f : y / (float)(H - 1);
            // The alphas of both colours are ignored and the row is opaque. Set replaces what was
            // drawn before, so a gradient belongs first, as the background.
            var c = new Rgba(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t), 255);
            for (int x = 0; x < W; x++)
                Set(x, y, c);
        }
    }

    public void Rect(float x, float y, float w, float h, Rgba c) =>
        Fill(x, y, x + w, y + h, c, static (_, _) => true);

    public void Circle(Vector2 centre, float radius, Rgba c) =>
        Fill(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius, c,
            (px, py) => Vector2.DistanceSquared(new Vector2(px, py), centre) <= radius * radius);

    public void Ring(Vector2 centre, float radius, float thickness, Rgba c) =>
        Fill(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius, c, (px, py) =>
        {
            // The band lies inside the radius: radius 10 with thickness 3 covers distances 7 to
            // 10.
            float d = Vector2.Distance(new Vector2(px, py), centre);
            return d <= radius && d >= radius - thickness;
        });

    /// <summary>A stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Rgba c)
    {
        // The box grows by half the thickness on all sides, or the round ends would be cut off.
        float r = thickness / 2f;
        Fill(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, c,
            (px, py) => DistanceToSegment(new Vector2(px, py), a, b) <= r);
    }

    /// <summary>A filled polygon (any simple outline).</summary>
    public void Polygon(Rgba c, params Vector2[] points)
    {
        // Needs at least one point, since Min throws on an empty array.
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        Fill(minX, minY, maxX, maxY, c, (px, py) => Inside(points, px, py));
    }

    /// <summary>The picture at its final size, RGBA row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var result = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int sy = 0; sy < Oversample; sy++)
                    {
                        for (int sx = 0; sx < Oversample; sx++)
                            sum += _pixels[(((y * Oversample + sy) * W) + x * Oversample + sx) * 4 + ch];
                    }
                    // The plain mean, rounded down: two samples of 255 and two of 0 give 510 / 4 =
                    // 127.
                    result[(y * Width + x) * 4 + ch] = (byte)(sum / (Oversample * Oversample));
                }
            }
        }
        return result;
    }

    private void Fill(float x0, float y0, float x1, float y1, Rgba c, Func<float, float, bool> covers)
    {
        // Clipped to the buffer, so a shape may hang over the edge. The range is rounded outwards
        // and the exact test is made per pixel below.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 * Oversample)), iy0 = Math.Max(0, (int)MathF.Floor(y0 * Oversample));
        int ix1 = Math.Min(W - 1, (int)MathF.Ceiling(x1 * Oversample)), iy1 = Math.Min(H - 1, (int)MathF.Ceiling(y1 * Oversample));
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                // The centre of the buffer pixel in final-size units: x = 3 gives 1.75.
                float px = (x + 0.5f) / Oversample, py = (y + 0.5f) / Oversample;
                if (px >= x0 && px <= x1 && py >= y0 && py <= y1 && covers(px, py))
                    Blend(x, y, c);
            }
        }
    }

    /// <summary>
    /// Moves each colour channel towards c by its alpha: 100 towards 200 at alpha 128 gives 150.
    /// The pixel's own alpha only rises to the larger of the two, so a translucent shape leaves an
    /// opaque background opaque.
    /// </summary>
    private void Blend(int x, int y, Rgba c)
    {
        int i = (y * W + x) * 4;
        float a = c.A / 255f;
        _pixels[i] = (byte)(_pixels[i] + (c.R - _pixels[i]) * a);
        _pixels[i + 1] = (byte)(_pixels[i + 1] + (c.G - _pixels[i + 1]) * a);
        _pixels[i + 2] = (byte)(_pixels[i + 2] + (c.B - _pixels[i + 2]) * a);
        _pixels[i + 3] = (byte)Math.Max(_pixels[i + 3], c.A);
    }

    private void Set(int x, int y, Rgba c)
    {
        int i = (y * W + x) * 4;
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Projects p onto the line and clamps to the segment, which rounds the ends of a stroke.
        // When both ends coincide t is 0, avoiding a division by zero, and Line draws a dot.
        float t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from the point; an odd count
    /// means inside.
    /// </summary>
    private static bool Inside(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // The first condition also skips horizontal edges, so the division never sees a zero
            // height.
            if ((poly[i].Y > y) != (poly[j].Y > y)
                && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
