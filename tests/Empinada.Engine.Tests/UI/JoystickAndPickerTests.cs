using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

public class JoystickAndPickerTests
{
    [Fact]
    public void JoystickAppearsUnderThePointerAndDeflectsWithinTheUnitCircle()
    {
        using var f = new UIFixture();
        var stick = UIFactory.Joystick(f.Root);
        stick.SceneObject.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 600));
        f.Step();
        Assert.False(stick.Background!.SceneObject.ActiveSelf);

        f.Down(300, 800);
        Assert.True(stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(stick.Background.Rect.Center, new Vector2(300, 1080 - 800));
        Assert.Equal(Vector2.Zero, stick.Direction);

        // Radius is half the 220-unit base: 110 units to the right is full right; up on the screen is positive.
        f.MoveTo(410, 800);
        Assert.Equal(1f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);
        f.MoveTo(300, 745);
        Assert.Equal(0.5f, stick.Vertical, 4);
        f.MoveTo(600, 500);
        Assert.Equal(1f, stick.Direction.Length(), 4);
        Assert.Equal(stick.Horizontal, stick.Vertical, 4);

        f.Up();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.Background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ColourPickerPicksSaturationValueAndHueAndReportsOnlyPicks()
    {
        using var f = new UIFixture();
        var picker = UIFactory.ColorPicker(f.Root, Color.White);
        // 464 wide: a 400-unit square, a 16-unit gap and the 48-unit hue bar.
        picker.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(464, 400));
        f.Step();
        Assert.Equal(Color.White, picker.CurrentColor);
        var picked = new List<Color>();
        picker.ColorChanged += picked.Add;

        // Top right of the square: full saturation and value at hue 0.
        f.Click(499, 1080 - 499);
        Assert.Equal(1f, picker.Saturation, 2);
        Assert.Equal(1f, picker.Brightness, 2);
        AssertColor(Color.Red, picker.CurrentColor);

        // A third of the way down the hue bar is green.
        f.Click(540, 1080 - 500 + 400 / 3f);
        AssertColor(Color.Green, picker.CurrentColor);
        Assert.Equal(2, picked.Count);
        AssertColor(Color.Green, picked[^1]);

        picker.CurrentColor = new Color(0, 0, 1);
        Assert.Equal(2, picked.Count);
        AssertColor(Color.Blue, picker.CurrentColor);

        picker.StartingColor = new Color(1, 1, 0);
        picker.Enabled = false;
        picker.Enabled = true;
        AssertColor(new Color(1, 1, 0), picker.CurrentColor);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }
}
