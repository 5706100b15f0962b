using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Desktop;

/// <summary>The shader's tone mapping on the CPU, for colours drawn without it (particles, the interface): bright colours bend, never wrap.</summary>
public static class ToneMap
{
    /// <summary>The most a glow is washed toward white: more turns an amber lamp pale yellow and a red one pink.</summary>
    public const float MaxWhitening = 0.1f;

    /// <summary>A colour of any brightness as 8-bit channels.</summary>
    public static Raylib_cs.Color ToBytes(Color c)
    {
        float r = MathF.Max(0, c.R), g = MathF.Max(0, c.G), b = MathF.Max(0, c.B);
        float m = MathF.Max(r, MathF.Max(g, b));
        if (m > 0.8f)
        {
            float k = 0.8f + 0.2f * (1f - MathF.Exp(-(m - 0.8f) / 0.2f));
            float w = Math.Clamp((m - 1f) / 40f, 0f, MaxWhitening);
            r = r * k / m * (1 - w) + k * w;
            g = g * k / m * (1 - w) + k * w;
            b = b * k / m * (1 - w) + k * w;
        }
        return new Raylib_cs.Color(Byte(r), Byte(g), Byte(b), Byte(c.A));
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
