using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;

namespace Empinada.Engine.UI;

/// <summary>One element to draw: its graphic, its rectangle (screen pixels, or canvas units on a world canvas), its clip and, under a
/// round mask, the rectangle whose inscribed ellipse it is clipped to as well (the innermost round mask's).</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect Rect, Rect? Clip, Rect? Oval = null)
{
    /// <summary>Whether the point lies inside the clip and the oval.</summary>
    public bool Shows(Vector2 p) => (Clip is not { } clip || clip.Contains(p)) && (Oval is not { } oval || InEllipse(oval, p));

    private static bool InEllipse(Rect r, Vector2 p)
    {
        if (r.Width <= 0f || r.Height <= 0f)
            return false;
        float dx = (p.X - (r.X + r.Width / 2)) / (r.Width / 2), dy = (p.Y - (r.Y + r.Height / 2)) / (r.Height / 2);
        return dx * dx + dy * dy <= 1f;
    }
}

/// <summary>Lays out the user interface and sends the mouse and touches to the topmost element under them, before the frame steps.</summary>
/// <remarks>A pointer that lands on the interface is marked used in <see cref="InputState"/>, so game code can leave it alone.</remarks>
public sealed class UISystem : WorldSystem
{
    /// <summary>Pixels a held pointer must travel before a drag begins.</summary>
    public const float DragThreshold = 5f;

    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly Dictionary<int, (IDragHandler Drag, IDragLifecycleHandler? Life)> _drags = [];
    private readonly List<UIDrawItem> _screenItems = [];
    private readonly List<UIDrawItem> _canvasItems = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _screenRoots = [];
    private readonly List<Canvas> _worldRoots = [];
    private readonly List<int> _gone = [];
    private readonly List<VerticalLayout> _layouts = [];
    private readonly List<ScrollList> _scrollLists = [];

    /// <inheritdoc />
    public override int Order => -100;

    /// <summary>The element that has the keyboard, or null.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>A layer over the whole screen (a full-screen ad) that takes the keyboard from the game while it is up, or null.</summary>
    public object? KeyboardOwner { get; set; }

    /// <summary>True while a text field or a full-screen layer has the keyboard, so game code leaves the keys alone.</summary>
    public bool KeyboardCaptured => KeyboardOwner != null || Focused is InputField { IsFocused: true };

    /// <summary>The player's interface scale in screen pixels per canvas unit, or null for each canvas's reference fit.</summary>
    public float? Scale { get; set; }

    /// <summary>The smallest size the canvases that share it (<see cref="Canvas.SharesMinimum"/>) hold together at, or null to
    /// keep them from growing past their reference fit.</summary>
    public Vector2? MinimumCanvas { get; set; }

    /// <summary>The world's interface system, added on first use.</summary>
    public static UISystem For(World world) => world.GetSystem<UISystem>() ?? world.AddSystem(new UISystem());

    /// <summary>Gives the keyboard to an element (or to none).</summary>
    public void SetFocus(IFocusable? focusable)
    {
        if (ReferenceEquals(Focused, focusable))
            return;
        var old = Focused;
        Focused = focusable;
        old?.OnFocusChanged(false);
        focusable?.OnFocusChanged(true);
    }

    /// <summary>True when the point (screen pixels) is over an element that catches the pointer.</summary>
    public bool IsOverUI(Vector2 screen) => Raycast(screen) != null;

    /// <summary>True while the pointer went down on the interface and is still held, or, for the mouse, hovers over it.</summary>
    public bool IsPointerOverUI(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var e) ? e.OverUI : pointerId == InputState.MousePointerId && IsOverUI(World.Input.MousePosition);

    /// <summary>Runs every vertical layout, then brings every scroll list in line with its content.</summary>
    public void Layout()
    {
        var layouts = World.FindComponents(_layouts);
        layouts.Sort(static (a, b) => Depth(b).CompareTo(Depth(a)));
        foreach (var l in layouts)
        {
            if (l.Enabled)
                l.Apply();
        }
        foreach (var s in World.FindComponents(_scrollLists))
        {
            if (s.Enabled)
                s.Refresh();
        }
    }

    /// <summary>The screen-space canvases' elements in drawing order, bottom first.</summary>
    public List<UIDrawItem> ScreenDrawList()
    {
        _screenItems.Clear();
        foreach (var c in RootCanvases(CanvasMode.ScreenSpace))
            Collect(c.SceneObject, null, null, _screenItems, true);
        return _screenItems;
    }

    /// <summary>One world-space canvas's elements in drawing order, in canvas units; the list is refilled by the next call.</summary>
    public List<UIDrawItem> CanvasDrawList(Canvas canvas)
    {
        _canvasItems.Clear();
        Collect(canvas.SceneObject, null, null, _canvasItems, false);
        return _canvasItems;
    }

    /// <summary>The root canvases of a mode, in drawing order; the list is refilled by the next call for the same mode.</summary>
    public List<Canvas> RootCanvases(CanvasMode mode)
    {
        var roots = mode == CanvasMode.ScreenSpace ? _screenRoots : _worldRoots;
        roots.Clear();
        foreach (var c in World.FindComponents(_canvases))
        {
            if (c.Enabled && c.Mode == mode && c.SceneObject.GetComponent<UIRect>()?.Canvas == c)
                roots.Add(c);
        }
        // An insertion sort: stable, so creation order holds among equal sort orders, and a handful of canvases needs nothing faster.
        for (int i = 1; i < roots.Count; i++)
        {
            var canvas = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].SortOrder > canvas.SortOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = canvas;
        }
        return roots;
    }

    /// <summary>The topmost element catching the pointer at a screen point, or null: the screen canvases first, then the
    /// world canvases in the main camera's view, nearest first.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var hit = Topmost(ScreenDrawList(), screen);
        if (hit != null)
            return hit;
        Graphic? nearest = null;
        float best = float.MaxValue;
        foreach (var canvas in RootCanvases(CanvasMode.WorldSpace))
        {
            if (canvas.RayHit(screen) is not { } h || h.Distance >= best)
                continue;
            var g = Topmost(CanvasDrawList(canvas), h.Point);
            if (g != null)
            {
                nearest = g;
                best = h.Distance;
            }
        }
        return nearest;
    }

    private static Graphic? Topmost(IReadOnlyList<UIDrawItem> items, Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic.RaycastTarget && it.Rect.Contains(p) && it.Shows(p))
                return it.Graphic;
        }
        return null;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or up its parents.</summary>
    public static T? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.ComponentList)
            {
                if (c is T h && c.IsActiveAndEnabled)
                    return h;
            }
        }
        return null;
    }

    /// <inheritdoc />
    protected override void BeforeFrame()
    {
        if (Focused is Component { IsActiveAndEnabled: false })
            SetFocus(null);
        Layout();
        var input = World.Input;
        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(MouseButton.Left))
            Press(InputState.MousePointerId, mouse);
        else if (input.GetMouseButton(MouseButton.Left))
            Move(InputState.MousePointerId, mouse);
        else if (input.GetMouseButtonUp(MouseButton.Left))
            Release(InputState.MousePointerId, mouse);
        DispatchTouches(input);
        if (input.MouseScroll != 0f)
            Scroll(mouse, input.MouseScroll);
    }

    private void DispatchTouches(InputState input)
    {
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id != InputState.MousePointerId && !input.Touches.Any(t => t.FingerId == id))
                _gone.Add(id);
        }
        foreach (var id in _gone)
            Release(id, _pointers[id].Position);
        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(t.FingerId, t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Release(t.FingerId, t.Position);
                    break;
                default:
                    if (_pointers.ContainsKey(t.FingerId))
                        Move(t.FingerId, t.Position);
                    else
                        Press(t.FingerId, t.Position);
                    break;
            }
        }
    }

    private void Press(int id, Vector2 pos)
    {
        if (_pointers.ContainsKey(id))
            Release(id, pos);
        var e = new PointerEvent(id) { Position = pos, PressPosition = pos, EligibleForClick = true };
        _pointers[id] = e;
        var hit = Raycast(pos)?.SceneObject;
        e.OverUI = hit != null;
        if (e.OverUI)
            World.Input.MarkPointerUsed(id);
        SetFocus(FindHandler<IFocusable>(hit));
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        var drag = FindHandler<IDragHandler>(hit);
        e.ClickTarget = (click as Component)?.SceneObject;
        e.PressTarget = (down as Component)?.SceneObject ?? e.ClickTarget;
        e.DragTarget = (drag as Component)?.SceneObject;
        if (drag != null)
            _drags[id] = (drag, FindHandler<IDragLifecycleHandler>(e.DragTarget));
        down?.OnPointerDown(e);
    }

    private void Move(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var e))
            return;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (e.OverUI)
            World.Input.MarkPointerUsed(id);
        if (!_drags.TryGetValue(id, out var d))
            return;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            if (e.DragTarget != e.ClickTarget)
                e.EligibleForClick = false;
            d.Life?.OnBeginDrag(e);
        }
        if (e.Dragging && e.Delta != Vector2.Zero && d.Drag is Component { IsActiveAndEnabled: true })
            d.Drag.OnDrag(e);
    }

    private void Release(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var e))
            return;
        Move(id, pos);
        _pointers.Remove(id);
        FindHandler<IPointerUpHandler>(e.PressTarget)?.OnPointerUp(e);
        var click = FindHandler<IPointerClickHandler>(Raycast(pos)?.SceneObject);
        if (e.EligibleForClick && click != null && (click as Component)?.SceneObject == e.ClickTarget)
            click.OnPointerClick(e);
        if (_drags.Remove(id, out var d) && e.Dragging)
        {
            e.Dragging = false;
            d.Life?.OnEndDrag(e);
        }
    }

    private void Scroll(Vector2 pos, float amount)
    {
        var hit = Raycast(pos)?.SceneObject;
        if (hit == null)
            return;
        World.Input.MarkPointerUsed(InputState.MousePointerId);
        FindHandler<IScrollHandler>(hit)?.OnScroll(new PointerEvent(InputState.MousePointerId) { Position = pos, ScrollDelta = amount });
    }

    private static void Collect(SceneObject obj, Rect? clip, Rect? oval, List<UIDrawItem> into, bool screen)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var rect = obj.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = screen ? rect.ScreenRect : rect.Rect;
            var mask = obj.GetComponent<Mask>();
            // A round mask's own image is drawn round, as what it clips is.
            var ownOval = mask is { Enabled: true, Round: true } ? r : oval;
            foreach (var c in obj.ComponentList)
            {
                if (c is Graphic { Enabled: true } g && (mask is not { Enabled: true, ShowMaskGraphic: false }))
                    into.Add(new UIDrawItem(g, r, clip, ownOval));
            }
            if (mask is { Enabled: true })
            {
                clip = clip is { } outer ? outer.Intersect(r) : r;
                oval = ownOval;
            }
        }
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, clip, oval, into, screen);
    }

    private static int Depth(Component c)
    {
        int d = 0;
        for (var t = c.Transform; t.Parent != null; t = t.Parent)
            d++;
        return d;
    }
}
