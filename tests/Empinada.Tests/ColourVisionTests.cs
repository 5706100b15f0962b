/*
 * Checks the tool that shows a picture as a colour-blind viewer sees it, and uses that same
 * simulation to measure how far apart the map signs' colours stay. Closest turns a palette into
 * its worst pair of signs; the other tests cover the written picture and the errors for unreadable
 * files.
 */
using Empinada.Game.Content.Hud;
using Empinada.Game.UI;
using Empinada.Tools;

namespace Empinada.Tests;

/// <summary>The colour-vision view of a picture, and the signs' palettes it checks.</summary>
public sealed class ColourVisionTests
{
    private static readonly MapBadge[] Signs = [MapBadge.GasStation, MapBadge.PickUp, MapBadge.Delivery, MapBadge.Passenger];

    [Theory]
    [InlineData("deuteranopia", ColourPalette.RedGreen)]
    [InlineData("protanopia", ColourPalette.RedGreen)]
    [InlineData("tritanopia", ColourPalette.BlueYellow)]
    public void ThePaletteForADeficiencyKeepsEverySignsColourApartWhereTheStandardOneMergesTwo(string kind, ColourPalette palette)
    {
        // The chosen palette must pass twice: more than 60 apart by itself, and better than the
        // standard one under the same deficiency.
        float standard = Closest(kind, ColourPalette.Standard), chosen = Closest(kind, palette);
        Assert.True(chosen > 60f, $"two signs are only {chosen:F0} apart in the {palette} palette seen with {kind}");
        Assert.True(chosen > standard, $"{palette} ({chosen:F0}) is no better than the standard palette ({standard:F0}) with {kind}");
    }

    [Fact]
    public void GreyStaysGreyAndTheViewLiesBesideTheCroppedPartInTheWrittenPicture()
    {
        var matrix = ColourVisionCommand.Kinds["deuteranopia"];
        Assert.Equal([128, 128, 128], ColourVisionCommand.Simulate(128, 128, 128, matrix).Select(b => (int)b));
        // A 3×2 picture: red, green, blue over white, grey, black.
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 128, 128, 128, 0, 0, 0];
        // The crop is x, y, width, height: columns 1 and 2 of both rows, so green, blue over grey,
        // black. With its simulated copy to the right the picture is 4 wide, so byte 6 starts the
        // simulated green and byte 12 the second row.
        var png = ColourVisionCommand.Beside(3, rgb, (1, 0, 2, 2), matrix);
        var (w, h, back) = PngReader.Decode(png, "beside.png");
        Assert.Equal((4, 2), (w, h));
        Assert.Equal([0, 255, 0], back[..3]);
        Assert.Equal(ColourVisionCommand.Simulate(0, 255, 0, matrix), back[6..9]);
        Assert.Equal([128, 128, 128], back[12..15]);
    }

    /// <summary>
    /// The second case has a whole signature and a chunk length of 13, then nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "no PNG signature")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, "it ends inside a chunk")]
    public void AFileThatIsNotAPngSaysWhatIsWrong(byte[] bytes, string what)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngReader.Decode(bytes, "x.png"));
        Assert.Equal($"x.png is not a picture this tool reads: {what}.", e.Message);
    }

    // The smallest distance, in 8-bit RGB, between two signs' fills as the deficiency sees them.
    private static float Closest(string kind, ColourPalette palette)
    {
        var seen = Signs.Select(s => MapPictures.Fill(s, palette))
            .Select(c => ColourVisionCommand.Simulate(Byte(c.R), Byte(c.G), Byte(c.B), ColourVisionCommand.Kinds[kind]))
            .ToList();
        float closest = float.MaxValue;
        for (int i = 0; i < seen.Count; i++)
        {
            // Starting at i + 1 compares each pair once, six pairs for four signs. Colours 3, 4
            // and 0 apart in their channels are 5 apart.
            for (int j = i + 1; j < seen.Count; j++)
                closest = MathF.Min(closest, MathF.Sqrt(seen[i].Zip(seen[j], (a, b) => (float)(a - b) * (a - b)).Sum()));
        }
        return closest;
    }

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, and anything above 1 ends at 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
