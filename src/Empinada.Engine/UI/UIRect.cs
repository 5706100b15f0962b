using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>The layout rectangle of a user-interface element: anchors in its parent's rectangle, a pivot, an offset and a size.</summary>
/// <remarks>Canvas units, origin bottom left, +Y up. Anchors and pivot run from (0, 0) at the bottom left to (1, 1) at the top right.</remarks>
public sealed class UIRect : Component
{
    /// <summary>The parent-relative corner that the rectangle's minimum follows.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The parent-relative corner that the rectangle's maximum follows.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at the anchored position (0..1 in each axis).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchors' span; equals the size when both anchors are the same point.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The canvas this element belongs to, or null outside one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    found = c;
            }
            return found;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var self = SceneObject.GetComponent<Canvas>();
            if (self != null && Canvas == self)
                return self.CanvasRect;
            var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
            var p = parent?.Rect ?? new Rect(0, 0, 0, 0);
            var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            var size = aMax - aMin + SizeDelta;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotPoint - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in screen pixels (origin top left, +Y down); canvas units for world-space canvases.</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = Canvas;
            return c == null || c.Mode == CanvasMode.WorldSpace ? Rect : c.CanvasToScreen(Rect);
        }
    }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Fills the parent, inset by nothing.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors the element and its pivot at one parent point (such as (0, 1) for the top left) with a size and an offset.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>A screen pixel as a point relative to this rectangle's minimum corner, in canvas units.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var c = Canvas;
        var p = c == null ? screen : c.ScreenToCanvas(screen);
        var r = Rect;
        return p - r.Min;
    }
}
