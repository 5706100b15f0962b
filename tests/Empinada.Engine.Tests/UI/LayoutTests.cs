/*
 * Checks how canvases scale, how rectangles resolve from anchors, offsets and parents, and how
 * text is wrapped and cut. The rectangle tests build a world through UIFixture, place elements,
 * then read computed rectangles or click at pixel positions. Canvas rectangles have their origin
 * at the bottom left with y upwards, while screen pixels count down from the top, hence the 1080 -
 * y terms. The text tests need no world: they hand TextLayout a measuring function based on string
 * length.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the geometric mean of the width and height ratios to 1920 by 1080. For 1920 by
    /// 540 that is sqrt(1 * 0.5) = 0.7071, so the canvas becomes about 2715 units wide.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1920, 540, 0.7071068f)]
    public void ScreenCanvasesScaleFromThe1920By1080Reference(int w, int h, float scale)
    {
        using var f = new UIFixture(w, h);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, f.Canvas.CanvasRect.Width, 2);
    }

    [Fact]
    public void AnchorsPivotAndOffsetPlaceTheRectangleAndScreenPixelsFollowTheScale()
    {
        using var f = new UIFixture(1280, 720);
        var panel = UIFactory.Panel(f.Root, Color.White);
        // Top-left anchored, pivot at its own top left, 40 units in and down.
        panel.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(600, 100));
        // Rect gives the bottom edge: 40 down plus 100 high puts it 140 below the top, at y = 940.
        Assert.Equal(new Rect(40, 1080 - 140, 600, 100), panel.Rect.Rect);
        var px = panel.Rect.ScreenRect;
        Assert.Equal(40 * 2f / 3f, px.X, 3);
        Assert.Equal(40 * 2f / 3f, px.Y, 3);
        Assert.Equal(400f, px.Width, 3);

        var child = UIFactory.Panel(panel.Transform, Color.White);
        child.Rect.Stretch();
        // On a stretched element SizeDelta adds to the parent's size, so -20 leaves a 10-unit
        // margin on all four sides: 600 by 100 becomes 580 by 80.
        child.Rect.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Rect(50, 1080 - 130, 580, 80), child.Rect.Rect);
    }

    [Fact]
    public void PointersHitElementsAtTheirScaledPlaceOnASmallerWindow()
    {
        using var f = new UIFixture(1280, 720);
        var b = UIFactory.Button(f.Root, "OK");
        // Reference units: 200 to 400 across, 100 to 200 down from the top; two thirds of that in pixels.
        b.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(200, -100), new Vector2(200, 100));
        int clicks = 0;
        b.Click += () => clicks++;
        // This point would be inside the button if pixels were taken as reference units, but it
        // maps to (450, 225), past the right edge at 400. The next click, at (200, 100), maps to
        // (300, 150), the button's centre.
        f.Click(300, 150);
        Assert.Equal(0, clicks);
        f.Click(200, 100);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WorldCanvasesLayOutInTheirOwnUnitsAndStayOutOfTheScreenList()
    {
        using var f = new UIFixture();
        var sign = f.World.CreateObject("Sign");
        sign.AddComponent(new UIRect { SizeDelta = new Vector2(400, 100) });
        var canvas = sign.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace });
        var board = UIFactory.Panel(sign.Transform, Color.White);
        board.Rect.Stretch();
        // The canvas rectangle is centred on its own origin, so 400 by 100 runs from -200 to 200
        // and from -50 to 50, whatever the screen size.
        Assert.Equal(new Rect(-200, -50, 400, 100), canvas.CanvasRect);
        var ui = UISystem.For(f.World);
        Assert.Equal(new Rect(-200, -50, 400, 100), Assert.Single(ui.CanvasDrawList(canvas)).Rect);
        Assert.DoesNotContain(ui.ScreenDrawList(), i => i.Graphic == board);
        Assert.Equal([canvas], ui.RootCanvases(CanvasMode.WorldSpace));
    }

    [Fact]
    public void VerticalLayoutStacksActiveChildrenAndFitsItsHeight()
    {
        using var f = new UIFixture();
        var box = UIFactory.Element(f.Root, "Box");
        box.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        box.SceneObject.AddComponent(new VerticalLayout { Spacing = 10, Padding = 5 });
        var a = UIFactory.Element(box.Transform, "a");
        a.SizeDelta = new Vector2(0, 50);
        var hidden = UIFactory.Element(box.Transform, "hidden");
        hidden.SceneObject.SetActive(false);
        var b = UIFactory.Element(box.Transform, "b");
        b.SizeDelta = new Vector2(0, 30);
        // Layout is run directly, without stepping a frame. The box starts with height 0 and must
        // grow to 100; the hidden child adds neither height nor a second 10-unit gap.
        UISystem.For(f.World).Layout();
        Assert.Equal(5 + 50 + 10 + 30 + 5, box.Size.Y, 3);
        Assert.Equal(new Rect(5, 1080 - 55, 290, 50), a.Rect);
        // The bottom of b lies 5 + 50 + 10 + 30 = 95 below the top, and its width is 300 less 5 of
        // padding on both sides.
        Assert.Equal(new Rect(5, 1080 - 95, 290, 30), b.Rect);
    }

    /// <summary>
    /// One character measures 1 here, so "um dois" fits exactly in 7 but not in 5. A newline forces
    /// a break even when there is room, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("um dois três", 5, new[] { "um", "dois", "três" })]
    [InlineData("um dois três", 7, new[] { "um dois", "três" })]
    [InlineData("abcdefgh", 3, new[] { "abc", "def", "gh" })]
    [InlineData("a\nb c", 10, new[] { "a", "b c" })]
    [InlineData("", 10, new[] { "" })]
    public void TextWrapsAtSpacesAndCutsWordsWiderThanTheLine(string text, float width, string[] lines) =>
        Assert.Equal(lines, TextLayout.Wrap(text, width, s => s.Length));

    // Every character is 10 units wide, so a width of 60 holds six.
    [Theory]
    [InlineData("Sala", "Sala")]
    [InlineData("Sala01", "Sala01")]
    [InlineData("Sala do Zé", "Sala…")]
    [InlineData("Sala 🏍 longa", "Sala…")]
    [InlineData("🏍🏍🏍🏍", "🏍🏍…")]
    public void ALineTooWideIsCutWithAnEllipsisAndNeverInsideACharacter(string line, string shown)
    {
        // The ellipsis takes one of the six places, leaving five UTF-16 units. "Sala " loses its
        // trailing space before the ellipsis, and a motorcycle takes two units, so only two whole
        // ones fit: 4 + 1 = 5 units.
        var cut = TextLayout.Ellipsize(line, 60f, s => s.Length * 10f);
        Assert.Equal(shown, cut);
        Assert.True(cut.Length * 10f <= 60f);
    }
}
