using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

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
