using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>Builds ready-made interface elements with the house look; place them afterwards through their <see cref="UIRect"/>.</summary>
public static class UIFactory
{
    /// <summary>The panel colour of the house look.</summary>
    public static readonly Color PanelColor = new(0.10f, 0.11f, 0.14f, 0.88f);
    /// <summary>The accent colour of buttons and fills.</summary>
    public static readonly Color AccentColor = new(0.95f, 0.55f, 0.10f);
    /// <summary>The colour of field and track backgrounds.</summary>
    public static readonly Color FieldColor = new(0.20f, 0.22f, 0.27f);

    /// <summary>A screen-space canvas at the root of the scene.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        // The object needs a UIRect beside its Canvas: UISystem.RootCanvases finds a root through
        // that rectangle and skips a canvas without one. While this canvas is the outermost, the
        // rectangle reports CanvasRect and ignores its own anchors and size.
        var o = world.CreateObject(name);
        o.AddComponent<UIRect>();
        return o.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>An empty element with a layout rectangle.</summary>
    public static UIRect Element(Transform parent, string name)
    {
        // The new rectangle keeps the UIRect defaults, 100 by 100 and centred on the parent, until
        // the caller places it.
        var o = parent.SceneObject.CreateChild(name);
        return o.AddComponent<UIRect>();
    }

    /// <summary>A filled, optionally rounded rectangle.</summary>
    public static Image Panel(Transform parent, Color color, float cornerRadius = 0f, string name = "Panel")
    {
        var r = Element(parent, name);
        return r.SceneObject.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
    }

    /// <summary>A text label filling nothing yet; size it through its rectangle.</summary>
    public static Text Label(Transform parent, string text, float fontSize = 36f, TextAlign align = TextAlign.Left, string name = "Text")
    {
        var r = Element(parent, name);
        return r.SceneObject.AddComponent(new Text { Value = text, FontSize = fontSize, Alignment = align });
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(Transform parent, string caption, Color? color = null, string name = "Button")
    {
        // The panel's own object becomes the button, so a press on the image finds the handler at
        // once. The caption cannot block it, since Text turns off RaycastTarget in its
        // constructor.
        var img = Panel(parent, color ?? AccentColor, 14f, name);
        img.Rect.SizeDelta = new Vector2(320, 88);
        var label = Label(img.Transform, caption, 36f, TextAlign.Center);
        label.Rect.Stretch();
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>A horizontal slider with a track, a fill and a handle.</summary>
    public static Slider Slider(Transform parent, float min = 0f, float max = 1f, float value = 0f, string name = "Slider")
    {
        var track = Panel(parent, FieldColor, 10f, name);
        track.Rect.SizeDelta = new Vector2(480, 24);
        var fill = Panel(track.Transform, AccentColor, 10f, "Fill");
        // With the fill and handle out of the raycast, a press on either lands on the track, the
        // object that carries the Slider.
        fill.RaycastTarget = false;
        var handle = Panel(track.Transform, Color.White, 20f, "Handle");
        handle.RaycastTarget = false;
        handle.Rect.SizeDelta = new Vector2(40, 24);
        var s = track.SceneObject.AddComponent(new Slider { Fill = fill.Rect, Handle = handle.Rect });
        s.TargetGraphic = handle;
        // Both limits are in place before the value is set.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a caption on its right.</summary>
    public static Toggle Toggle(Transform parent, string caption, bool isOn = false, string name = "Toggle")
    {
        var root = Element(parent, name);
        root.SizeDelta = new Vector2(420, 64);
        var box = Panel(root.Transform, FieldColor, 10f, "Box");
        // Place uses the anchor as pivot too, so the box touches the row's left edge and is
        // centred vertically: in the 64-high row it spans 4 to 60.
        box.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var check = Panel(box.Transform, AccentColor, 6f, "Checkmark");
        check.RaycastTarget = false;
        check.Rect.Stretch();
        // Must follow Stretch, which resets SizeDelta to zero. The mark becomes 56 - 20 = 36 on a
        // side, leaving 10 around it.
        check.Rect.SizeDelta = new Vector2(-20, -20);
        var label = Label(root.Transform, caption, 34f, TextAlign.Left);
        label.Rect.Stretch();
        // The shift and the narrower width work together around the centred pivot: in a 420-wide
        // row the label is 340 wide with its middle at 250, so it runs from 80 to 420 and clears
        // the 56-wide box. Changing one without the other moves the right edge off the row's.
        label.Rect.AnchoredPosition = new Vector2(40, 0);
        label.Rect.SizeDelta = new Vector2(-80, 0);
        // The whole row catches the pointer.
        root.SceneObject.AddComponent(new Image { Color = Color.Clear });
        var t = root.SceneObject.AddComponent(new Toggle { Checkmark = check.SceneObject, TargetGraphic = box });
        // Unlike the IsOn setter, this does not return early on an unchanged value, so false still
        // hides the checkmark, and ValueChanged is not raised.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A dropdown box with a caption.</summary>
    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var box = Panel(parent, FieldColor, 10f, name);
        box.Rect.SizeDelta = new Vector2(420, 72);
        var caption = Label(box.Transform, "", 34f, TextAlign.Left, "Label");
        caption.Rect.Stretch();
        // Leaves 20 free on each side; the arrow's label overlaps this one and stays apart only by
        // its right alignment.
        caption.Rect.SizeDelta = new Vector2(-40, 0);
        var arrow = Label(box.Transform, "▾", 34f, TextAlign.Right, "Arrow");
        arrow.Rect.Stretch();
        arrow.Rect.SizeDelta = new Vector2(-32, 0);
        var d = box.SceneObject.AddComponent(new Dropdown { CaptionText = caption });
        d.AddOptions(options);
        return d;
    }

    /// <summary>A text entry with a placeholder.</summary>
    public static InputField InputField(Transform parent, string placeholder = "", int characterLimit = 0, string name = "InputField")
    {
        var box = Panel(parent, FieldColor, 10f, name);
        box.Rect.SizeDelta = new Vector2(520, 72);
        var text = Label(box.Transform, "", 34f, TextAlign.Left, "Text");
        text.Rect.Stretch();
        text.Rect.SizeDelta = new Vector2(-32, 0);
        text.Wrap = false;
        var ph = Label(box.Transform, placeholder, 34f, TextAlign.Left, "Placeholder");
        ph.Color = new Color(1, 1, 1, 0.45f);
        // A placeholder is one line that must be read whole, however narrow the field.
        ph.Wrap = false;
        ph.ShrinkToFit = true;
        ph.Ellipsis = true;
        ph.Rect.Stretch();
        ph.Rect.SizeDelta = new Vector2(-32, 0);
        return box.SceneObject.AddComponent(new InputField { TextComponent = text, Placeholder = ph, CharacterLimit = characterLimit });
    }

    /// <summary>A masked, vertically scrolling list with a scroll bar; add rows under <see cref="ScrollList.Content"/>.</summary>
    public static ScrollList ScrollList(Transform parent, string name = "ScrollList")
    {
        var view = Panel(parent, PanelColor, 12f, name);
        view.Rect.SizeDelta = new Vector2(600, 400);
        // UISystem clips all descendants to this rectangle, so rows scrolled outside it are
        // neither drawn nor hit.
        view.SceneObject.AddComponent<Mask>();
        var content = Element(view.Transform, "Content");
        content.SizeDelta = new Vector2(-40, 0);
        content.SceneObject.AddComponent(new VerticalLayout { Spacing = 8f, Padding = 8f });
        var bar = Panel(view.Transform, FieldColor, 8f, "Scrollbar");
        bar.Rect.AnchorMin = new Vector2(1, 0);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        // The pivot on the right edge keeps the bar inside the view: at 600 wide it spans 576 to
        // 600. A centred pivot would push half of it past the edge, where the mask cuts it off.
        bar.Rect.Pivot = new Vector2(1, 0.5f);
        // Zero height here means the full height of the view, because the anchors already span it.
        bar.Rect.SizeDelta = new Vector2(24, 0);
        var handle = Panel(bar.Transform, AccentColor, 8f, "Handle");
        handle.RaycastTarget = false;
        var scrollbar = bar.SceneObject.AddComponent(new Scrollbar { Handle = handle.Rect });
        var list = view.SceneObject.AddComponent(new ScrollList { Content = content });
        list.VerticalScrollbar = scrollbar;
        return list;
    }

    /// <summary>A floating joystick over an area; the stick appears where the pointer goes down.</summary>
    public static FloatingJoystick Joystick(Transform parent, string name = "Joystick")
    {
        var area = Element(parent, name);
        area.SizeDelta = new Vector2(700, 600);
        // Raycasts test graphics by RaycastTarget and rectangle, not by colour, so this
        // transparent image lets the whole area take the press.
        area.SceneObject.AddComponent(new Image { Color = Color.Clear });
        var bg = Panel(area.Transform, new Color(1, 1, 1, 0.25f), 110f, "Background");
        bg.RaycastTarget = false;
        // The side is twice the corner radius of 110, which makes the background a circle; the
        // handle does the same with 100 and 50.
        bg.Rect.SizeDelta = new Vector2(220, 220);
        var handle = Panel(bg.Transform, new Color(1, 1, 1, 0.7f), 50f, "Handle");
        handle.RaycastTarget = false;
        handle.Rect.SizeDelta = new Vector2(100, 100);
        return area.SceneObject.AddComponent(new FloatingJoystick { Background = bg.Rect, Handle = handle.Rect });
    }

    /// <summary>A colour picker.</summary>
    public static ColorPicker ColorPicker(Transform parent, Color starting, string name = "ColorPicker")
    {
        var r = Element(parent, name);
        r.SizeDelta = new Vector2(420, 320);
        return r.SceneObject.AddComponent(new ColorPicker { StartingColor = starting });
    }

    /// <summary>An invisible area that reports drags.</summary>
    public static DragArea DragArea(Transform parent, string name = "DragArea")
    {
        var r = Element(parent, name);
        // Without a graphic the area could never be hit, and the DragArea on the same object would
        // get no drags.
        r.SceneObject.AddComponent(new Image { Color = Color.Clear });
        return r.SceneObject.AddComponent<DragArea>();
    }
}
