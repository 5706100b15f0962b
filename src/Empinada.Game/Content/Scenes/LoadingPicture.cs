/*
 * Paints the picture pixel by pixel into a new texture, with no image asset behind it. Paint first
 * picks a backdrop colour for the pixel, ground below the horizon or sky, sun and skyline above
 * it, and then lays the bike over either one. BikeShapes returns the bike and rider as yes-or-no
 * tests on a point, built from Ring and Segment, and a pixel inside at least one of them turns
 * into the silhouette colour. Coordinates are pixels with y running down.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Scenes;

/// <summary>The loading picture, painted in code: a rider on the back wheel against a town skyline at dusk.</summary>
internal static class LoadingPicture
{
    /// <summary>
    /// Positions follow these two sizes, but the bike, sun and building heights are fixed in
    /// pixels, so a larger picture would show them smaller in the frame.
    /// </summary>
    public const int Width = 960;
    public const int Height = 540;

    private static readonly Color Silhouette = new(0.06f, 0.05f, 0.08f);

    public static Texture2D Paint()
    {
        var t = new Texture2D(Width, Height);
        float horizon = Height * 0.78f;
        var sun = new Vector2(Width * 0.80f, horizon - 150f);
        // The axle sits 42 pixels above the horizon and the wheel's middle radius is 26 × 1.6 =
        // 41.6, so the tyre's outer half sinks a little into the ground.
        var rearAxle = new Vector2(Width * 0.36f, horizon - 42f);
        var bikeCentre = rearAxle + new Vector2(70f, -90f);
        var shapes = BikeShapes(rearAxle, 1.6f, 26f);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x, y);
                Color c;
                if (y >= horizon)
                {
                    float d = (y - horizon) / (Height - horizon);
                    c = Mix(new Color(0.20f, 0.14f, 0.18f), new Color(0.10f, 0.08f, 0.11f), d);
                    // Lane dashes running to the horizon.
                    if (MathF.Abs(y - (horizon + 30f)) < 3f && (x / 60) % 2 == 0)
                        c = new Color(0.95f, 0.75f, 0.20f);
                }
                else
                {
                    float s = y / horizon;
                    // Squaring s holds the blue longer and gathers the orange near the horizon:
                    // halfway down, only 0.25 of the mix is orange.
                    c = Mix(new Color(0.16f, 0.22f, 0.45f), new Color(0.98f, 0.55f, 0.25f), s * s);
                    float sd = Vector2.Distance(p, sun);
                    if (sd < 70f)
                        c = Mix(c, new Color(1f, 0.85f, 0.45f), Math.Clamp((70f - sd) / 6f, 0f, 1f));
                    // Comes after the sun, so a building that reaches it covers it.
                    if (y > horizon - Skyline(x))
                        c = new Color(0.24f, 0.16f, 0.22f);
                }
                // The cheap distance check spares most pixels the shape tests. The farthest part,
                // the rear tyre, ends about 170 pixels from the centre; anything past 250 would be
                // cut off.
                if (Vector2.DistanceSquared(p, bikeCentre) < 250f * 250f && shapes.Any(shape => shape(p)))
                    c = Silhouette;
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }

    /// <summary>Building heights along the horizon, in pixels.</summary>
    private static float Skyline(int x)
    {
        // Blocks are 46 pixels wide: 40 of building, then a 6-pixel gap filled to a height of 20.
        int block = x / 46;
        float h = 40f + 110f * TownTextures.Noise(block, 3, 21);
        return x % 46 < 40 ? h : 20f;
    }

    /// <summary>Wheels, frame and rider of a bike lifted by <paramref name="pitch"/> degrees, rear axle at <paramref name="rear"/>.</summary>
    private static List<Func<Vector2, bool>> BikeShapes(Vector2 rear, float scale, float pitch)
    {
        float a = pitch * MathF.PI / 180f;
        // Bike space: x forward from the rear axle, y up; the picture's y runs down.
        Vector2 At(float bx, float by)
        {
            // Turns the point by the pitch, then scales it: the front axle (92, 0) at 26 degrees
            // and 1.6 lands about 132 pixels right of the rear axle and 65 above it.
            var v = new Vector2(bx * MathF.Cos(a) - by * MathF.Sin(a), bx * MathF.Sin(a) + by * MathF.Cos(a)) * scale;
            return new Vector2(rear.X + v.X, rear.Y - v.Y);
        }
        float r = 26f * scale;
        var front = At(92, 0);
        return
        [
            p => Ring(p, rear, r, 9f * scale),
            p => Ring(p, front, r, 9f * scale),
            p => Vector2.Distance(p, rear) < 6f * scale || Vector2.Distance(p, front) < 6f * scale,
            p => Segment(p, rear, At(34, 16), 5f * scale),
            p => Segment(p, At(30, 14), At(54, 16), 12f * scale),
            p => Segment(p, At(48, 40), At(70, 42), 9f * scale),
            p => Segment(p, At(18, 38), At(46, 40), 5f * scale),
            p => Segment(p, At(40, 30), At(72, 46), 5f * scale),
            p => Segment(p, At(76, 58), front, 4f * scale),
            p => Segment(p, At(70, 60), At(84, 58), 3f * scale),
            p => Segment(p, At(20, 16), At(-16, 24), 4f * scale),
            p => Segment(p, At(34, 46), At(58, 78), 9f * scale),
            p => Vector2.Distance(p, At(66, 94)) < 10f * scale,
            p => Segment(p, At(56, 76), At(76, 60), 4f * scale),
            p => Segment(p, At(34, 44), At(56, 34), 7f * scale),
            p => Segment(p, At(56, 34), At(44, 16), 5f * scale),
        ];
    }

    /// <summary>
    /// The thickness counts to both sides of the radius, so the band is twice as wide as the value
    /// given.
    /// </summary>
    private static bool Ring(Vector2 p, Vector2 c, float radius, float thickness) => MathF.Abs(Vector2.Distance(p, c) - radius) < thickness;

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between a and b, which rounds the ends. The two ends
        // must differ, since the squared length is the divisor.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < halfWidth;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}
