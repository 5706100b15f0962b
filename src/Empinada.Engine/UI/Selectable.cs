using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>Base of the controls: the interactable flag and the state colours it lays over its target graphic.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    /// <summary>When false the control ignores the pointer and shows its disabled colour.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            RefreshTint();
        }
    }

    /// <summary>The graphic that shows the control's state; the image on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint while held.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a pointer holds the control.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the control reacts to the pointer now.</summary>
    protected bool Active => Interactable && IsActiveAndEnabled;

    /// <summary>Call on pointer down and up to show the pressed state.</summary>
    protected void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        RefreshTint();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<Image>();
        RefreshTint();
    }

    private void RefreshTint()
    {
        var g = TargetGraphic;
        if (g == null)
            return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : Color.White;
    }
}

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

/// <summary>An on/off switch; its checkmark object is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>The object shown while on.</summary>
    public SceneObject? Checkmark { get; set; }

    /// <summary>Raised with the new state after a change.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The state; setting it to a different value raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        Checkmark?.SetActive(_isOn);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (Active)
            IsOn = !IsOn;
    }
}
