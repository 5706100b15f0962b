/*
 * Drives scripted mouse and touch input through the UI system and checks which element receives
 * it. Each test makes its own UIFixture, places elements by their centre in screen pixels, and
 * records events in lists or counters. The fixture's Down, MoveTo and Up each step one frame, so
 * results can be asserted straight after the call; touches are set on the input and need an
 * explicit Step. Handlers are attached before the input they are meant to observe.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

public class PointerDispatchTests
{
    [Fact]
    public void ButtonClickFiresOnceWithDownAndUpAroundIt()
    {
        using var f = new UIFixture();
        var b = UIFactory.Button(f.Root, "OK");
        UIFixture.At(b.SceneObject.GetComponent<UIRect>()!, 300, 300, 200, 100);
        var log = new List<string>();
        b.PointerDown += _ => log.Add("down");
        b.PointerUp += _ => log.Add("up");
        b.Click += () => log.Add("click");

        f.Down(300, 300);
        Assert.Equal(["down"], log);
        Assert.True(b.IsPressed);
        f.Up();
        // Up comes before click, so a click handler runs after the release has been reported.
        Assert.Equal(["down", "up", "click"], log);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void ReleasingOutsideTheButtonRaisesUpButNoClick()
    {
        using var f = new UIFixture();
        var b = UIFactory.Button(f.Root, "OK");
        UIFixture.At(b.SceneObject.GetComponent<UIRect>()!, 300, 300, 200, 100);
        int clicks = 0, ups = 0;
        b.Click += () => clicks++;
        b.PointerUp += _ => ups++;
        f.Down(300, 300);
        // The button spans 200 to 400 across and 250 to 350 down, so this leaves it while still
        // held. The pressed button still receives the release, wherever the pointer is, but a
        // click needs the release to happen over it.
        f.MoveTo(900, 900);
        f.Up();
        Assert.Equal(0, clicks);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void AButtonThatIsNotInteractableIgnoresThePointer()
    {
        using var f = new UIFixture();
        var b = UIFactory.Button(f.Root, "OK");
        UIFixture.At(b.SceneObject.GetComponent<UIRect>()!, 300, 300, 200, 100);
        b.Interactable = false;
        int events = 0;
        b.Click += () => events++;
        b.PointerDown += _ => events++;
        f.Click(300, 300);
        // Press activates the button from code, without a pointer, and must respect Interactable
        // as well.
        b.Press();
        Assert.Equal(0, events);
    }

    [Fact]
    public void TheTopmostElementWinsBySiblingOrderAndThenByCanvasSortOrder()
    {
        using var f = new UIFixture();
        var below = UIFactory.Button(f.Root, "below");
        var above = UIFactory.Button(f.Root, "above");
        UIFixture.At(below.SceneObject.GetComponent<UIRect>()!, 400, 400, 300, 300);
        UIFixture.At(above.SceneObject.GetComponent<UIRect>()!, 450, 450, 300, 300);
        var hits = new List<string>();
        below.Click += () => hits.Add("below");
        above.Click += () => hits.Add("above");

        // The buttons span 250 to 550 and 300 to 600 on both axes. (420, 420) lies in both, and
        // the later sibling wins; (270, 270) lies only in the earlier one.
        f.Click(420, 420);
        f.Click(270, 270);
        Assert.Equal(["above", "below"], hits);

        // A canvas with a higher sort order covers one made earlier.
        var overlay = UIFactory.Canvas(f.World, "Overlay", sortOrder: 5);
        var top = UIFactory.Button(overlay.Transform, "top");
        UIFixture.At(top.SceneObject.GetComponent<UIRect>()!, 300, 300, 100, 100);
        top.Click += () => hits.Add("top");
        // This point is also inside the button named below, so only the canvas order lets top
        // receive the click.
        f.Click(300, 300);
        Assert.Equal("top", hits[^1]);
    }

    [Fact]
    public void APointerOnTheInterfaceIsMarkedUsedAndOneOnTheWorldIsNot()
    {
        using var f = new UIFixture();
        var panel = UIFactory.Panel(f.Root, Color.White);
        UIFixture.At(panel.Rect, 200, 200, 200, 200);
        f.Down(200, 200);
        Assert.True(f.World.Input.IsPointerUsed(InputState.MousePointerId));
        // The panel spans 100 to 300, so the pointer is now far outside it. A press that began on
        // the interface stays marked as used until release, which keeps a drag off a panel from
        // reaching the world halfway through.
        f.MoveTo(1500, 900);
        Assert.True(f.World.Input.IsPointerUsed(InputState.MousePointerId));
        f.Up();
        // A new press is judged by where it starts, and here there is no element under it.
        f.Down(1500, 900);
        Assert.False(f.World.Input.IsPointerUsed(InputState.MousePointerId));
        Assert.False(UISystem.For(f.World).IsPointerOverUI(InputState.MousePointerId));
    }

    [Fact]
    public void TouchesAreDispatchedPerFinger()
    {
        using var f = new UIFixture();
        var a = UIFactory.Button(f.Root, "a");
        var b = UIFactory.Button(f.Root, "b");
        UIFixture.At(a.SceneObject.GetComponent<UIRect>()!, 200, 500, 200, 200);
        UIFixture.At(b.SceneObject.GetComponent<UIRect>()!, 1600, 500, 200, 200);
        var ids = new List<int>();
        a.PointerDown += e => ids.Add(e.PointerId);
        b.PointerDown += e => ids.Add(e.PointerId);
        int upsA = 0;
        a.PointerUp += _ => upsA++;

        // The ids 3 and 7 are arbitrary and not consecutive, so the test also shows that events
        // carry the finger's id and not its index in the list.
        f.Input.SetTouches(new Touch(3, new Vector2(200, 500), Vector2.Zero, TouchPhase.Began), new Touch(7, new Vector2(1600, 500), Vector2.Zero, TouchPhase.Began));
        f.Step();
        Assert.Equal([3, 7], ids);
        Assert.True(a.IsPressed && b.IsPressed);
        Assert.True(f.World.Input.IsPointerUsed(3) && f.World.Input.IsPointerUsed(7));

        // Finger 3 is simply absent, with no Ended touch sent. Its disappearance must count as a
        // release for a, while finger 7 keeps b pressed.
        f.Input.SetTouches(new Touch(7, new Vector2(1600, 500), Vector2.Zero, TouchPhase.Stationary));
        f.Step();
        Assert.Equal(1, upsA);
        Assert.False(a.IsPressed);
        Assert.True(b.IsPressed);
    }

    [Fact]
    public void ADragThatStartsOnAButtonInAScrollListScrollsInsteadOfClicking()
    {
        using var f = new UIFixture();
        var list = UIFactory.ScrollList(f.Root);
        UIFixture.At(list.SceneObject.GetComponent<UIRect>()!, 500, 500, 600, 400);
        Button? first = null;
        for (int i = 0; i < 20; i++)
        {
            var row = UIFactory.Button(list.Content!.Transform, $"row {i}");
            row.SceneObject.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 80);
            first ??= row;
        }
        int clicks = 0;
        first!.Click += () => clicks++;
        // Lays out the rows before the press, so that the pointer meets them at their final
        // places.
        f.Step();
        // The list spans 300 to 700 down the screen, so the press lands 60 units below its top
        // edge, within the height of an 80-unit row.
        f.Down(500, 360);
        f.MoveTo(500, 300);
        f.MoveTo(500, 200);
        f.Up();
        Assert.Equal(0, clicks);
        // The pointer went from 360 up to 200, and the content follows by the full 160 units. The
        // last position is above the list's top edge, so the drag goes on outside it.
        Assert.Equal(160f, list.Offset, 3);
    }
}
