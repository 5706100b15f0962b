/*
 * Checks the two separate contracts of ColorIndex: equality and hash go by the index alone, while
 * the wire form carries the three colour floats alone.
 */
using Empinada.Game.Workshop;

namespace Empinada.Game.Tests.Workshop;

public sealed class ColorIndexTests
{
    [Fact]
    public void ValuesWithOneIndexAreEqualWhateverTheirColoursAndOnlyTheColourTravels()
    {
        var a = new ColorIndex(1f, 0f, 0f, 4);
        var b = new ColorIndex(0f, 0.5f, 1f, 4);
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new ColorIndex(1f, 0f, 0f, 5));

        var wire = new byte[ColorIndex.WireSize];
        b.Write(wire);
        Assert.Equal(12, wire.Length);
        // Three 4-byte floats fill the 12 bytes, so b's index 4 is not sent and comes back as 0.
        var received = ColorIndex.Read(wire);
        Assert.Equal((0f, 0.5f, 1f), (received.r, received.g, received.b));
        Assert.Equal(0, received.index);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(13)]
    public void AColourOfAnyOtherLengthIsRefused(int length) =>
        Assert.Throws<FormatException>(() => ColorIndex.Read(new byte[length]));
}
