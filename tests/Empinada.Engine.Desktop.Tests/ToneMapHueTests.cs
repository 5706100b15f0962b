/*
 * Pushes colours through ToneMap.ToBytes, many with channels far above 1, and compares hue and
 * saturation before and after, both measured by HueAndSaturation. The two measures are ratios of
 * channel differences, so float inputs and 0..255 byte outputs compare without rescaling.
 */
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Desktop.Tests;

public class ToneMapHueTests
{
    [Theory]
    [InlineData(255f, 150f, 0f)]
    [InlineData(25.5f, 15f, 0f)]
    [InlineData(2.55f, 1.5f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(6f, 3.2f, 0.8f)]
    public void AGlowKeepsItsHueAndMostOfItsColourHoweverBright(float r, float g, float b)
    {
        var c = ToneMap.ToBytes(new Color(r, g, b));
        var (hueIn, _) = HueAndSaturation(r, g, b);
        var (hueOut, saturation) = HueAndSaturation(c.R, c.G, c.B);
        Assert.InRange(hueOut, hueIn - 4f, hueIn + 4f);
        Assert.True(saturation >= 0.85f * HueAndSaturation(r, g, b).Saturation, $"washed out to {c.R},{c.G},{c.B}");
    }

    [Fact]
    public void TheSignalAmberReadsAmberNotYellowOrWhite()
    {
        var c = ToneMap.ToBytes(new Color(255f, 150f, 0f));
        var (hue, saturation) = HueAndSaturation(c.R, c.G, c.B);
        Assert.InRange(hue, 30f, 45f);
        Assert.True(saturation > 0.85f);
        Assert.True(c.R > 240);
    }

    private static (float Hue, float Saturation) HueAndSaturation(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        if (max <= 0f || max == min)
            return (0f, 0f);
        float d = max - min;
        // Hue in sixths of a turn, chosen by the largest channel: 255,150,0 gives 150 / 255 =
        // 0.588, times 60 is 35.3 degrees. The red branch goes negative when blue exceeds green;
        // the + 360 below folds that back.
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        return ((h * 60f + 360f) % 360f, d / max);
    }
}
