using System.Numerics;

namespace Empinada.Engine.UI;

/// <summary>An area that reports the pointer held on it: pressed state, pointer id, position and the movement of this frame.</summary>
public sealed class DragArea : Empinada.Engine.Core.Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Vector2 _delta;
    private int _deltaFrame = -1;

    /// <summary>True while a pointer holds the area.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The holding pointer's id (a finger id, or −1 for the mouse).</summary>
    public int PointerId { get; private set; }

    /// <summary>The holding pointer's position, screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>How far the pointer moved this frame, screen pixels; zero while released.</summary>
    public Vector2 Delta => Pressed && _deltaFrame == Time.FrameCount ? _delta : Vector2.Zero;

    /// <summary>Raised when a pointer goes down on the area.</summary>
    public event Action<PointerEvent>? Down;

    /// <summary>Raised when the holding pointer goes up.</summary>
    public event Action<PointerEvent>? Up;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        PointerId = e.PointerId;
        Position = e.Position;
        Down?.Invoke(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        Pressed = false;
        Position = e.Position;
        Up?.Invoke(e);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (_deltaFrame != Time.FrameCount)
        {
            _delta = Vector2.Zero;
            _deltaFrame = Time.FrameCount;
        }
        _delta += e.Delta;
        Position = e.Position;
    }
}
