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

    /// <inheritdoc />
    protected override void OnDisabled() => SetPressed(false);

    private void RefreshTint()
    {
        var g = TargetGraphic;
        if (g == null)
            return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : Color.White;
    }
}
