namespace Empinada.Engine.UI;

/// <summary>A push button: click, pointer down and pointer up, each only while interactable.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Pressed and released on the button.</summary>
    public event Action? Click;

    /// <summary>A pointer went down on the button.</summary>
    public event Action<PointerEvent>? PointerDown;

    /// <summary>The pointer that went down on the button went up.</summary>
    public event Action<PointerEvent>? PointerUp;

    /// <summary>Clicks the button from code, as a player would.</summary>
    public void Press()
    {
        if (Active)
            Click?.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!Active)
            return;
        SetPressed(true);
        PointerDown?.Invoke(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (!IsPressed)
            return;
        SetPressed(false);
        PointerUp?.Invoke(e);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Press();
}
