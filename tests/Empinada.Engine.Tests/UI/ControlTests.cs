/*
 * Drives the UI controls with a scripted mouse and keyboard and checks their values, events and
 * layout. Each test makes a UIFixture, builds a control with UIFactory and places it by centre and
 * size with At, with y growing downwards. Pointer helpers such as Down, MoveTo and Click can be
 * followed by assertions directly, while input given through f.Input takes effect with the next
 * Step. Click positions are worked out from the placed rectangles, so moving a control means
 * working them out again.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The control must have a UIRect on its own object.
    /// </summary>
    private static UIRect RectOf(Empinada.Engine.Core.Component c) => c.SceneObject.GetComponent<UIRect>()!;

    [Fact]
    public void SliderFollowsPressAndDragWithinItsRange()
    {
        using var f = new UIFixture();
        var s = UIFactory.Slider(f.Root, 100f, 1000f, 100f);
        // Centre 500 and width 400 make the track run from x 300 to 700.
        UIFixture.At(RectOf(s), 500, 500, 400, 40);
        var values = new List<float>();
        s.ValueChanged += values.Add;

        f.Down(400, 500);
        // x 400 is a quarter of the way along: 100 + 0.25 * 900 = 325.
        Assert.Equal(325f, s.Value, 3);
        // Beyond the track's right end at 700, so the value stops at the maximum while the drag
        // goes on.
        f.MoveTo(900, 500);
        Assert.Equal(1000f, s.Value, 3);
        f.Up();
        // One event for the press and one for the drag; letting go changes nothing and reports
        // nothing.
        Assert.Equal([325f, 1000f], values);
        Assert.Equal(1f, s.Handle!.AnchorMin.X, 5);

        s.WholeNumbers = true;
        // Values set from code follow the same rules as dragging: 412.6 is rounded to 413, and
        // 5000 is held at 1000.
        s.Value = 412.6f;
        Assert.Equal(413f, s.Value);
        s.Value = 5000f;
        Assert.Equal(1000f, s.Value);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmarkOnlyWhileOn()
    {
        using var f = new UIFixture();
        var t = UIFactory.Toggle(f.Root, "Sombras");
        UIFixture.At(RectOf(t), 400, 400, 400, 60);
        f.Step();
        var states = new List<bool>();
        t.ValueChanged += states.Add;
        Assert.False(t.Checkmark!.ActiveSelf);
        f.Click(400, 400);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.ActiveSelf);
        f.Click(400, 400);
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void DropdownOpensOnTopAndPickingAnOptionSelectsIt()
    {
        using var f = new UIFixture();
        var d = UIFactory.Dropdown(f.Root, ["Primary", "Secondary", "Third"]);
        UIFixture.At(RectOf(d), 500, 300, 400, 60);
        var cover = UIFactory.Button(f.Root, "under the list");
        // Covers y 350 to 650, where the list will open, so the click on row 1 lands on both. The
        // list must take it, and coverClicks must stay 0.
        UIFixture.At(RectOf(cover), 500, 500, 400, 300);
        int coverClicks = 0;
        cover.Click += () => coverClicks++;
        var picked = new List<int>();
        d.ValueChanged += picked.Add;
        Assert.Equal("Primary", d.CaptionText!.Value);

        f.Click(500, 300);
        Assert.True(d.IsExpanded);
        // Rows are 64 units tall and start at the box's bottom edge (y 330): row 1 covers 394..458.
        f.Click(500, 420);
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal("Secondary", d.SelectedText);
        Assert.Equal("Secondary", d.CaptionText.Value);
        Assert.Equal([1], picked);
        Assert.Equal(0, coverClicks);

        // A click beside the open list closes it without a change.
        f.Click(500, 300);
        // Far from both the box and the list.
        f.Click(1500, 900);
        Assert.False(d.IsExpanded);
        Assert.Equal([1], picked);

        // Replacing the options puts the selection back to the first one without raising
        // ValueChanged, so picked still holds the single choice made by hand.
        d.ClearOptions();
        d.AddOptions(["Secondary"]);
        Assert.Equal(0, d.Value);
        Assert.Equal("Secondary", d.SelectedText);
        Assert.Equal([1], picked);
    }

    [Fact]
    public void ADropdownAtTheBottomOfTheScreenOpensUpwards()
    {
        using var f = new UIFixture();
        var d = UIFactory.Dropdown(f.Root, ["a", "b", "c"]);
        // The box reaches from y 1020 to 1080, and three rows of 64 units need 192 more, so the
        // list has to go above it.
        UIFixture.At(RectOf(d), 500, 1050, 400, 60);
        f.Click(500, 1050);
        // The list's bottom meets the box's top (y 1020); the last of the 64-unit rows is just above it.
        f.Click(500, 990);
        // y 990 lies in the row from 956 to 1020. The options keep their order from top to bottom,
        // so this is the third one, index 2.
        Assert.Equal(2, d.Value);
    }

    [Fact]
    public void InputFieldTakesAccentedTypingBackspaceLimitAndEnter()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root, "Nome", characterLimit: 8);
        UIFixture.At(RectOf(field), 500, 500, 500, 70);
        var submitted = new List<string>();
        field.Submit += submitted.Add;

        // Typed while nothing has the focus, so it must be lost and not turn up after the click.
        f.Input.Type("ignored");
        f.Step();
        Assert.Equal("", field.Text);

        f.Click(500, 500);
        Assert.True(field.IsFocused);
        Assert.True(UISystem.For(f.World).KeyboardCaptured);
        f.Input.Type("Ação é");
        f.Step();
        Assert.Equal("Ação é", field.Text);
        Assert.Equal("Ação é", field.TextComponent!.Value);
        // The caret counts characters, accented ones as one each, and stands behind the sixth.
        Assert.Equal(6, field.TextComponent.CaretIndex);

        f.Input.Press(Key.Backspace);
        f.Step();
        // Released before more typing, so that a held Backspace cannot delete anything further.
        f.Input.Release(Key.Backspace);
        f.Step();
        Assert.Equal("Ação ", field.Text);

        // Five characters are there and the limit is 8, so the first three fit and the rest are
        // dropped.
        f.Input.Type("ãõüç!!");
        f.Step();
        Assert.Equal("Ação ãõü", field.Text);

        f.Input.Press(Key.Enter);
        f.Step();
        f.Input.Release(Key.Enter);
        Assert.Equal(["Ação ãõü"], submitted);
        Assert.False(field.IsFocused);
        // -1 means that no caret is shown, as the field lost its focus on Enter.
        Assert.Equal(-1, field.TextComponent.CaretIndex);
    }

    [Fact]
    public void InputFieldEditsAtTheCaretAndLosesFocusWhenClickingElsewhere()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root);
        UIFixture.At(RectOf(field), 500, 500, 500, 70);
        string? ended = null;
        field.EndEdit += t => ended = t;
        f.Click(500, 500);
        f.Input.Type("abc");
        f.Step();
        // Moves the caret from 3 to 2, so the X goes in between b and c.
        f.Input.Press(Key.Left);
        f.Step();
        f.Input.Release(Key.Left);
        f.Input.Type("X");
        f.Step();
        Assert.Equal("abXc", field.Text);
        // A click outside takes the focus away and raises EndEdit with the text as it stands,
        // without Enter.
        f.Click(1500, 100);
        Assert.False(field.IsFocused);
        Assert.Equal("abXc", ended);
    }

    [Fact]
    public void ScrollingToTheEndBringsTheScrollBarToZero()
    {
        using var f = new UIFixture();
        var list = UIFactory.ScrollList(f.Root);
        UIFixture.At(RectOf(list), 500, 500, 600, 400);
        for (int i = 0; i < 10; i++)
            RectOf(UIFactory.Panel(list.Content!.Transform, Color.White)).SizeDelta = new Vector2(0, 100);
        f.Step();
        var bar = list.VerticalScrollbar!;
        var values = new List<float>();
        bar.ValueChanged += values.Add;
        // The bar counts from the bottom: 1 is the top of the list and 0 its end.
        Assert.Equal(1f, bar.Value);
        // The bar's size is the visible share of the content. Rows of 1000 units in a list 400
        // high would give 0.4 by themselves; the expected share is a little smaller.
        Assert.InRange(bar.Size, 0.35f, 0.37f);

        // The wheel scrolls what lies under the pointer, so the mouse has to be over the list
        // first.
        f.Input.MoveMouse(new Vector2(500, 500));
        // More notches than the list needs, so this also checks that scrolling stops at exactly 0.
        for (int i = 0; i < 30; i++)
        {
            f.Input.ScrollWheel(-1f);
            f.Step();
        }
        Assert.Equal(0f, bar.Value);
        Assert.Equal(0f, list.VerticalNormalizedPosition);
        Assert.Equal(0f, values[^1]);
        Assert.True(values.Count > 1);

        // Appending rows keeps the offset, so the bar moves back up from the end.
        RectOf(UIFactory.Panel(list.Content!.Transform, Color.White)).SizeDelta = new Vector2(0, 100);
        f.Step();
        Assert.True(bar.Value > 0f);
    }

    [Fact]
    public void DraggingTheScrollBarHandleMovesTheList()
    {
        using var f = new UIFixture();
        var list = UIFactory.ScrollList(f.Root);
        UIFixture.At(RectOf(list), 500, 500, 600, 400);
        for (int i = 0; i < 10; i++)
            RectOf(UIFactory.Panel(list.Content!.Transform, Color.White)).SizeDelta = new Vector2(0, 100);
        f.Step();
        // The bar runs down the list's right edge, from y 300 to 700.
        f.Down(788, 320);
        // The handle takes about 0.36 of the 400-unit bar, leaving some 256 units of travel.
        // Dragging 380 goes past that and must stop at the end.
        f.MoveTo(788, 700);
        f.Up();
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElementsOutsideAMaskAreNeitherDrawnNorHit()
    {
        using var f = new UIFixture();
        var view = UIFactory.Panel(f.Root, Color.Black);
        UIFixture.At(view.Rect, 500, 500, 200, 200);
        view.SceneObject.AddComponent<Mask>();
        var inner = UIFactory.Button(view.Transform, "far");
        // 400 to the right of the view's centre puts the button around x 900, well outside the
        // mask, which ends at 600.
        RectOf(inner).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(100, 100));
        int clicks = 0;
        inner.Click += () => clicks++;
        f.Click(900, 500);
        Assert.Equal(0, clicks);
        var item = UISystem.For(f.World).ScreenDrawList().Single(i => i.Graphic.SceneObject == inner.SceneObject);
        // The button stays in the draw list but carries the mask's rectangle as its clip, 500 less
        // 100 on both axes and 200 wide and high, so no part of it shows.
        Assert.Equal(new Rect(400, 400, 200, 200), item.Clip);
    }

    [Fact]
    public void DragAreaReportsThisFramesMovementAndThePointerId()
    {
        using var f = new UIFixture();
        var area = UIFactory.DragArea(f.Root);
        RectOf(area).Stretch();
        f.Down(500, 500);
        Assert.True(area.Pressed);
        Assert.Equal(InputState.MousePointerId, area.PointerId);
        f.MoveTo(520, 490);
        // 520 - 500 and 490 - 500: the movement since the last frame, not since the press.
        Assert.Equal(new Vector2(20, -10), area.Delta);
        // A frame without movement brings the delta back to zero even though the button is still
        // held.
        f.Step();
        Assert.Equal(Vector2.Zero, area.Delta);
        f.Up();
        Assert.False(area.Pressed);
    }
}
