/*
 * Checks round masks from two sides: which pointer positions reach a button under one, and which
 * clip data the draw list carries. Both tests put a 200 by 200 panel with its centre at pixel
 * (500, 500), which gives a circle of radius 100. The second nests a smaller mask inside it and
 * reads the items after a frame has been stepped.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

/// <summary>A round mask clips what lies under it, and its own image, to the ellipse inside its rectangle.</summary>
public sealed class RoundMaskTests
{
    [Theory]
    [InlineData(500, 500, true)]
    [InlineData(590, 500, true)]
    [InlineData(500, 409, true)]
    // Inside the square, outside the circle: the corners.
    [InlineData(590, 590, false)]
    [InlineData(411, 411, false)]
    public void APointerHitsWhatARoundMaskShowsAndMissesItsCorners(float x, float y, bool hits)
    {
        using var f = new UIFixture();
        var view = UIFactory.Panel(f.Root, Color.Black);
        UIFixture.At(view.Rect, 500, 500, 200, 200);
        view.SceneObject.AddComponent(new Mask { Round = true });
        var inner = UIFactory.Button(view.Transform, "map");
        // The button fills the whole square, so a miss in a corner can only come from the mask.
        // (590, 500) is 90 from the centre and hits; (590, 590) is about 127 away and misses.
        inner.SceneObject.GetComponent<UIRect>()!.Stretch();
        int clicks = 0;
        inner.Click += () => clicks++;
        f.Click(x, y);
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    [Fact]
    public void TheMasksOwnImageAndEverythingUnderItCarryTheInnermostRoundMasksOval()
    {
        using var f = new UIFixture();
        var outer = UIFactory.Panel(f.Root, Color.Black, name: "Fora");
        UIFixture.At(outer.Rect, 500, 500, 200, 200);
        outer.SceneObject.AddComponent(new Mask { Round = true });
        var inner = UIFactory.Panel(outer.Transform, Color.White, name: "Dentro");
        inner.Rect.Stretch();
        inner.Rect.SizeDelta = new Vector2(-20, -20);
        inner.SceneObject.AddComponent(new Mask { Round = true });
        var icon = UIFactory.Panel(inner.Transform, Color.White, name: "Icone");
        f.Step();
        var items = UISystem.For(f.World).ScreenDrawList();
        // Single also requires that the image occurs exactly once in the draw list.
        Rect? OvalOf(Image i) => items.Single(it => it.Graphic == i).Oval;
        // Ovals are in screen pixels with y downwards, so the top is 400; in canvas units the same
        // panel starts at y = 480.
        Assert.Equal(new Rect(400, 400, 200, 200), OvalOf(outer));
        Assert.Equal(new Rect(410, 410, 180, 180), OvalOf(inner));
        // The icon has no mask of its own and takes the nearest one above it, not the outer. The
        // inner rectangle is inset by 10 on all sides, hence 410 and 180.
        Assert.Equal(new Rect(410, 410, 180, 180), OvalOf(icon));
        Assert.Equal(new Rect(410, 410, 180, 180), items.Single(it => it.Graphic == icon).Clip);
    }
}
