using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.UI;

namespace Empinada.Game.Content.Hud;

/// <summary>The mini-map's icon pictures, drawn in code: discs with a glyph of their own (so no two tell apart by colour
/// alone), smoothed at their edges.</summary>
public static class MapPictures
{
    private const int Size = 64;
    private const int Samples = 3;

    private static readonly Color Outline = new(0.05f, 0.06f, 0.08f);

    /// <summary>The local rider: a white arrow pointing up, the way the map turns.</summary>
    public static Texture2D Player() => Paint(p =>
    {
        var a = new Vector2(0.5f, 0.06f);
        var b = new Vector2(0.9f, 0.92f);
        var c = new Vector2(0.1f, 0.92f);
        var notch = new Vector2(0.5f, 0.72f);
        if (InTriangle(p, a, b, notch) || InTriangle(p, a, notch, c))
            return Color.White;
        if (InTriangle(p, a + new Vector2(0, -0.05f), b + new Vector2(0.06f, 0.05f), notch + new Vector2(0, 0.07f))
            || InTriangle(p, a + new Vector2(0, -0.05f), notch + new Vector2(0, 0.07f), c + new Vector2(-0.06f, 0.05f)))
            return Outline;
        return null;
    });

    /// <summary>Another rider: a white disc, tinted with that rider's paint.</summary>
    public static Texture2D Rider() => Paint(p => Disc(p, 0.34f) ? Color.White : Disc(p, 0.46f) ? Outline : null);

    /// <summary>The fill of a badge in a palette.</summary>
    public static Color Fill(MapBadge badge, ColourPalette palette) => (badge, palette) switch
    {
        (MapBadge.North, _) => new Color(0.12f, 0.13f, 0.16f),
        (MapBadge.Workshop, _) => new Color(0.45f, 0.48f, 0.52f),
        (MapBadge.GasStation, ColourPalette.RedGreen) => new Color(0.84f, 0.37f, 0f),
        (MapBadge.PickUp, ColourPalette.RedGreen) => new Color(0f, 0.45f, 0.7f),
        (MapBadge.Delivery, ColourPalette.RedGreen) => new Color(0.94f, 0.89f, 0.26f),
        (MapBadge.Passenger, ColourPalette.RedGreen) => new Color(0.95f, 0.95f, 0.95f),
        (MapBadge.GasStation, ColourPalette.BlueYellow) => new Color(0.86f, 0.2f, 0.18f),
        (MapBadge.PickUp, ColourPalette.BlueYellow) => new Color(0f, 0.62f, 0.72f),
        (MapBadge.Delivery, ColourPalette.BlueYellow) => new Color(1f, 0.6f, 0.75f),
        (MapBadge.Passenger, ColourPalette.BlueYellow) => new Color(0.3f, 0.3f, 0.3f),
        (MapBadge.GasStation, _) => new Color(0.95f, 0.5f, 0.08f),
        (MapBadge.PickUp, _) => new Color(0.15f, 0.45f, 0.9f),
        (MapBadge.Delivery, _) => new Color(0.12f, 0.7f, 0.3f),
        _ => new Color(0.6f, 0.3f, 0.8f),
    };

    /// <summary>A new badge picture in a palette.</summary>
    public static Texture2D Badge(MapBadge badge, ColourPalette palette)
    {
        var t = new Texture2D(Size, Size);
        Repaint(t, badge, palette);
        return t;
    }

    /// <summary>Paints a badge picture again in another palette, in place, so every icon that shows it changes with it.</summary>
    /// <remarks>The glyph is white on a dark fill and dark on a light one, so it reads on every palette.</remarks>
    public static void Repaint(Texture2D picture, MapBadge badge, ColourPalette palette)
    {
        var fill = Fill(badge, palette);
        var ink = 0.2126f * fill.R + 0.7152f * fill.G + 0.0722f * fill.B > 0.6f ? Outline : Color.White;
        Func<Vector2, bool> glyph = Glyph(badge);
        Paint(picture, p => !Disc(p, 0.47f) ? null : glyph(p) ? ink : Disc(p, 0.41f) ? fill : Outline);
    }

    private static Func<Vector2, bool> Glyph(MapBadge badge) => badge switch
    {
        // A fuel pump.
        MapBadge.GasStation => p => Box(p, 0.32f, 0.3f, 0.56f, 0.74f) && !Box(p, 0.37f, 0.36f, 0.51f, 0.48f)
            || Box(p, 0.56f, 0.42f, 0.62f, 0.46f) || Box(p, 0.62f, 0.42f, 0.66f, 0.66f) || Box(p, 0.28f, 0.74f, 0.6f, 0.78f),
        // A parcel.
        MapBadge.PickUp => p => Box(p, 0.28f, 0.34f, 0.72f, 0.72f) && !Box(p, 0.47f, 0.34f, 0.53f, 0.72f) && !Box(p, 0.28f, 0.44f, 0.72f, 0.48f),
        // A flag.
        MapBadge.Delivery => p => Box(p, 0.32f, 0.24f, 0.38f, 0.78f) || InTriangle(p, new Vector2(0.38f, 0.24f), new Vector2(0.74f, 0.37f), new Vector2(0.38f, 0.5f)),
        // A spanner.
        MapBadge.Workshop => p => DistanceToSegment(p, new Vector2(0.34f, 0.68f), new Vector2(0.6f, 0.42f)) < 0.06f
            || (Disc(p, 0.16f, new Vector2(0.64f, 0.36f)) && !Disc(p, 0.07f, new Vector2(0.7f, 0.3f))),
        // A standing figure.
        MapBadge.Passenger => p => Disc(p, 0.09f, new Vector2(0.5f, 0.3f)) || Box(p, 0.4f, 0.42f, 0.6f, 0.62f)
            || Box(p, 0.41f, 0.62f, 0.47f, 0.78f) || Box(p, 0.53f, 0.62f, 0.59f, 0.78f),
        // An N.
        _ => p => Box(p, 0.33f, 0.28f, 0.41f, 0.72f) || Box(p, 0.59f, 0.28f, 0.67f, 0.72f)
            || DistanceToSegment(p, new Vector2(0.37f, 0.3f), new Vector2(0.63f, 0.7f)) < 0.05f,
    };

    // Each pixel averages a few samples, so the edges are soft; a null colour is see-through.
    private static Texture2D Paint(Func<Vector2, Color?> at)
    {
        var t = new Texture2D(Size, Size);
        Paint(t, at);
        return t;
    }

    private static void Paint(Texture2D t, Func<Vector2, Color?> at)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size);
                        if (at(p) is not { } c)
                            continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1f;
                    }
                }
                t.SetPixel(x, y, a == 0 ? new Color(0, 0, 0, 0) : new Color(r / a, g / a, b / a, a / (Samples * Samples)));
            }
        }
    }

    private static bool Disc(Vector2 p, float radius, Vector2? centre = null) => Vector2.Distance(p, centre ?? new Vector2(0.5f, 0.5f)) <= radius;

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
