namespace Empinada.Engine.UI;

/// <summary>A control whose value follows the pointer while it is pressed and dragged (sliders, scroll bars).</summary>
public abstract class DragSelectable : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Sets the value from where the pointer is now.</summary>
    protected abstract void SetFromPointer(PointerEvent e);

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!Active)
            return;
        SetPressed(true);
        SetFromPointer(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => SetPressed(false);

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (Active)
            SetFromPointer(e);
    }
}
