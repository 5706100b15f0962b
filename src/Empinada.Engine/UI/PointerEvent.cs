using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the user interface sees it.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id, or −1 for the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin top left, +Y down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel movement, for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object that took the pointer-down, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; internal set; }

    internal SceneObject? ClickTarget { get; set; }
    internal SceneObject? DragTarget { get; set; }
    internal bool EligibleForClick { get; set; }
    internal bool OverUI { get; set; }
}

/// <summary>Receives the pointer going down on the element.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the pointer that went down on the element going up, wherever it is.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives a press and release on the same element.</summary>
public interface IPointerClickHandler
{
    /// <summary>The element was clicked.</summary>
    void OnPointerClick(PointerEvent e);
}

/// <summary>Receives the movement of a pointer held on the element.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while held.</summary>
    void OnDrag(PointerEvent e);
}

/// <summary>Receives the start and end of a drag.</summary>
public interface IDragLifecycleHandler
{
    /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEvent e);

    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives mouse-wheel movement over the element.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned.</summary>
    void OnScroll(PointerEvent e);
}

/// <summary>An element that takes the keyboard when clicked, such as an input field.</summary>
public interface IFocusable
{
    /// <summary>The element gained or lost the keyboard.</summary>
    void OnFocusChanged(bool focused);
}
