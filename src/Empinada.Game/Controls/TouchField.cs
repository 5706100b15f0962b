using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>An on-screen drag area reporting how far the pointer that pressed it moved during the last frame step (screen pixels, +Y down).</summary>
public sealed class TouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    public void OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        PointerId = e.PointerId;
        PointerOld = e.Position;
    }

    public void OnPointerUp(PointerEvent e) => Pressed = false;

    protected override void FrameStep()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        // Finger ids index the touch list; anything else (the mouse's −1) follows the mouse.
        var p = PointerId >= 0 && PointerId < Input.TouchCount ? Input.Touches[PointerId].Position : Input.MousePosition;
        TouchDist = p - PointerOld;
        PointerOld = p;
    }
}
