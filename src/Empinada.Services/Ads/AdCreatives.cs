/*
 * Holds the texts of the house ads and paints their pictures on demand. A creative id joins a
 * subject id and a shape: CreativeId builds it and Parse takes it apart, so the two must agree on
 * the suffixes. Png parses the id, then has Draw paint background and subject into a Raster,
 * encode it and leave the bytes in a per-instance cache. The drawing helpers paint back to front,
 * so the order of their calls decides what covers what.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Empinada.Protocol.Ads;

namespace Empinada.Services.Ads;

/// <summary>One house ad: what it shows about the game and what it says.</summary>
internal sealed record AdSubject(string Id, string Headline, string Body, string CallToAction, string PageTitle, string PageText);

/// <summary>The house ads and their pictures, drawn in code: a bike on a wheelie, the workshop and a room of riders, full screen and as a banner.</summary>
internal sealed class AdCreatives
{
    public const int FullWidth = 960;
    public const int FullHeight = 540;
    public const int BannerWidth = 640;
    public const int BannerHeight = 100;

    public static readonly IReadOnlyList<AdSubject> Subjects =
    [
        new("moto", "Empine mais alto", "Segure o grau na trava e mostre sua empinada pela cidade.", "Jogar agora",
            "Empinada: a moto é sua", "Acelere, levante a frente e segure a empinada na trava. Cada moto tem seu jeito de empinar."),
        new("oficina", "Oficina aberta", "Troque as peças e pinte sua moto do seu jeito.", "Ver a oficina",
            "A oficina da Empinada", "Na garagem do mapa você troca escapamento, rodas e carenagem, e pinta cada peça com a cor que quiser."),
        new("salas", "Chame a galera", "Crie uma sala e rode com os amigos pela cidade.", "Criar sala",
            "Salas da Empinada", "Crie uma sala com um nome, chame até quatro amigos e rodem juntos pela cidade, com chat e tudo."),
    ];

    /// <summary>
    /// Only ids that Parse accepts become keys, which bounds the cache to two pictures per subject.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _pictures = new();

    /// <summary>The subject and whether it is the banner shape, for a creative id such as "moto-full" or "salas-banner"; null when unknown.</summary>
    public static (AdSubject Subject, bool Banner)? Parse(string creativeId)
    {
        // Splits at the last hyphen, so a subject id may itself contain one: "moto-full" gives
        // dash 4, subject "moto" and shape "full". No hyphen (-1) or nothing before it (0) is
        // rejected.
        int dash = creativeId.LastIndexOf('-');
        if (dash <= 0)
            return null;
        var shape = creativeId[(dash + 1)..];
        if (shape is not ("full" or "banner"))
            return null;
        var subject = Subjects.FirstOrDefault(s => s.Id == creativeId[..dash]);
        return subject == null ? null : (subject, shape == "banner");
    }

    /// <summary>
    /// Each format except Banner shares the full-screen picture.
    /// </summary>
    public static string CreativeId(AdSubject subject, AdFormat format) => subject.Id + (format == AdFormat.Banner ? "-banner" : "-full");

    /// <summary>The creative's PNG, drawn once and kept; null for an unknown id.</summary>
    public byte[]? Png(string creativeId)
    {
        if (Parse(creativeId) is not { } found)
            return null;
        // Racing first calls may each build a Lazy, but GetOrAdd hands all of them the stored one,
        // so Draw runs once per id. An exception from Draw would be cached too and thrown again on
        // later calls. Callers get the cached array itself and must not change it.
        return _pictures.GetOrAdd(creativeId, _ => new Lazy<byte[]>(() => Draw(found.Subject, found.Banner))).Value;
    }

    private static byte[] Draw(AdSubject subject, bool banner)
    {
        var r = banner ? new Raster(BannerWidth, BannerHeight) : new Raster(FullWidth, FullHeight);
        if (banner)
        {
            r.VerticalGradient(Rgba.Hex(0x1B1F2A), Rgba.Hex(0x2B3242));
            r.Rect(0, 0, 6, BannerHeight, Accent);
            // At 0.41 the 300 by 220 box becomes 123 by about 90 pixels, which from y 4 ends near
            // 94 and fits the banner's height of 100.
            DrawSubject(r, subject.Id, new Vector2(14, 4), 0.41f);
        }
        else
        {
            r.VerticalGradient(Rgba.Hex(0x3A78C2), Rgba.Hex(0xF2B36B));
            r.Rect(0, FullHeight * 0.78f, FullWidth, FullHeight * 0.22f, Rgba.Hex(0x3C3F46));
            // Lane marks start every 130 pixels from x 20; the eighth starts at 930, so only 30 of
            // its 70 pixels lie within the width of 960.
            for (int i = 0; i < 8; i++)
                r.Rect(i * 130 + 20, FullHeight * 0.88f, 70, 8, Rgba.Hex(0xE8E2C8));
            // Doubled, the box is 600 by 440 and leaves 180 pixels on both sides. The "moto"
            // contact point (40, 200) lands at y 440, below the road's upper edge at about 421, so
            // the bike stands on the road.
            DrawSubject(r, subject.Id, new Vector2(180, 40), 2.0f);
        }
        return PngEncoder.Encode(r.Width, r.Height, r.ToRgba());
    }

    private static readonly Rgba Accent = Rgba.Hex(0xF28C1A);
    private static readonly Rgba Dark = Rgba.Hex(0x15171C);
    private static readonly Rgba Steel = Rgba.Hex(0xB8BEC8);

    /// <summary>Draws one subject in a 300 by 220 box at <paramref name="origin"/>, scaled.</summary>
    private static void DrawSubject(Raster r, string id, Vector2 origin, float scale)
    {
        // Maps box coordinates to pixels; lengths do not pass through it and must be multiplied by
        // scale separately.
        Vector2 P(float x, float y) => origin + new Vector2(x, y) * scale;
        switch (id)
        {
            case "moto":
                Bike(r, P(40, 200), 95 * scale, 28f, Accent, rider: true);
                break;
            case "oficina":
                r.Polygon(Rgba.Hex(0x8E5A3C), P(10, 80), P(150, 20), P(290, 80));
                r.Rect(P(25, 80).X, P(25, 80).Y, 250 * scale, 130 * scale, Rgba.Hex(0xC9B79C));
                r.Rect(P(55, 100).X, P(55, 100).Y, 190 * scale, 110 * scale, Rgba.Hex(0x2A2D33));
                for (int i = 0; i < 3; i++)
                    r.Rect(P(55, 100 + i * 12).X, P(55, 100 + i * 12).Y, 190 * scale, 7 * scale, Rgba.Hex(0x9AA0A8));
                Bike(r, P(85, 205), 55 * scale, 0f, Rgba.Hex(0x2F7DE1), rider: false);
                Wrench(r, P(235, 150), 30 * scale);
                Rgba[] paints = [Rgba.Hex(0xE53935), Accent, Rgba.Hex(0xFDD835), Rgba.Hex(0x43A047), Rgba.Hex(0x1E88E5)];
                // Five swatches 23 apart run from y 98 to 209 and from x 281 to 300, just inside
                // the box's right edge.
                for (int i = 0; i < paints.Length; i++)
                    r.Rect(P(281, 98 + i * 23).X, P(281, 98 + i * 23).Y, 19 * scale, 19 * scale, paints[i]);
                break;
            // Draws "salas", and would also catch a newly added subject that has no case of its
            // own.
            default:
                r.Line(P(10, 205), P(290, 150), 10 * scale, Rgba.Hex(0xE8E2C8, 200));
                Rgba[] bikes = [Accent, Rgba.Hex(0x2F7DE1), Rgba.Hex(0x43A047)];
                for (int i = 0; i < bikes.Length; i++)
                {
                    // Steps of 95 across and 19 up follow the slope of the road line above, which
                    // climbs 55 over 280, so each rear wheel meets it.
                    var contact = P(20 + i * 95, 205 - i * 19);
                    Bike(r, contact, 42 * scale, i == 1 ? 24f : 0f, bikes[i], rider: true);
                    Pin(r, contact + new Vector2(30, -118) * scale * 0.9f, 14 * scale, bikes[i]);
                }
                break;
        }
    }

    /// <summary>A side view of a bike with its rear tyre touching <paramref name="contact"/>, one unit <paramref name="unit"/> pixels,
    /// the front lifted by <paramref name="pitch"/> degrees.</summary>
    private static void Bike(Raster r, Vector2 contact, float unit, float pitch, Rgba body, bool rider)
    {
        float a = pitch * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Bike coordinates have x forward and y up, in units from the rear contact point. They are
        // turned by the pitch around that point, then y is negated because picture rows grow
        // downwards. At 28 degrees the front hub (1.4, 0.33) rises from 0.33 to about 0.95 units.
        Vector2 P(float x, float y) => contact + new Vector2(x * cos - y * sin, -(x * sin + y * cos)) * unit;
        float wheel = 0.33f * unit;
        // Each smaller disc covers the middle of the one before, which leaves a tyre, a thin steel
        // rim and a hub; reversing the order would hide them.
        foreach (var hub in new[] { P(0, 0.33f), P(1.4f, 0.33f) })
        {
            r.Circle(hub, wheel, Dark);
            r.Circle(hub, wheel * 0.62f, Steel);
            r.Circle(hub, wheel * 0.5f, Rgba.Hex(0x2B2E35));
            r.Circle(hub, wheel * 0.14f, Steel);
        }
        r.Line(P(0, 0.33f), P(0.5f, 0.5f), 0.07f * unit, Steel);
        r.Line(P(0.45f, 0.5f), P(0.05f, 0.58f), 0.08f * unit, Rgba.Hex(0x8C8F96));
        r.Polygon(Rgba.Hex(0x3A3D44), P(0.45f, 0.42f), P(0.95f, 0.42f), P(1.0f, 0.72f), P(0.5f, 0.74f));
        r.Line(P(1.15f, 0.9f), P(1.4f, 0.33f), 0.07f * unit, Steel);
        r.Polygon(body, P(0.15f, 0.78f), P(0.65f, 0.72f), P(1.18f, 0.8f), P(1.12f, 1.0f), P(0.7f, 1.02f), P(0.25f, 0.9f));
        r.Line(P(1.1f, 1.0f), P(1.02f, 1.12f), 0.06f * unit, Dark);
        if (!rider)
            return;
        // The rider's joints go through P as well, so the rider leans back with the bike.
        var hip = P(0.45f, 1.0f);
        var knee = P(0.82f, 0.9f);
        var shoulder = P(0.72f, 1.55f);
        r.Line(hip, knee, 0.16f * unit, Rgba.Hex(0x2D3A5A));
        r.Line(knee, P(0.68f, 0.55f), 0.13f * unit, Rgba.Hex(0x2D3A5A));
        r.Line(hip, shoulder, 0.24f * unit, Rgba.Hex(0xE8EEF4));
        r.Line(shoulder, P(1.04f, 1.1f), 0.1f * unit, Rgba.Hex(0xE8EEF4));
        r.Circle(P(0.8f, 1.78f), 0.17f * unit, Dark);
        r.Line(P(0.84f, 1.8f), P(0.96f, 1.74f), 0.08f * unit, Rgba.Hex(0x6FC3FF));
    }

    private static void Wrench(Raster r, Vector2 head, float size)
    {
        r.Line(head, head + new Vector2(size * 1.6f, size * 1.6f), size * 0.35f, Steel);
        r.Ring(head, size * 0.55f, size * 0.3f, Steel);
    }

    private static void Pin(Raster r, Vector2 centre, float radius, Rgba c)
    {
        // The triangle's upper corners lie about 0.94 radii from the centre, so the circle drawn
        // next hides them and only the point, 2.2 radii down, sticks out.
        r.Polygon(c, centre + new Vector2(-radius * 0.8f, radius * 0.5f), centre + new Vector2(radius * 0.8f, radius * 0.5f), centre + new Vector2(0, radius * 2.2f));
        r.Circle(centre, radius, c);
        r.Circle(centre, radius * 0.45f, Rgba.Hex(0xFFFFFF));
    }
}
