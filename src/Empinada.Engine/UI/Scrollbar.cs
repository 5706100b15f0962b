using System.Numerics;

namespace Empinada.Engine.UI;

/// <summary>A vertical scroll bar: value 1 at the top of the list, 0 at its end; its handle's length shows the visible share.</summary>
public sealed class Scrollbar : DragSelectable
{
    private float _value = 1f;
    private float _size = 1f;

    /// <summary>The handle, placed and sized by the value and size.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Raised with the new value after a change.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The position, 1 at the top, 0 at the end; a different value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float old = _value;
            SetValueWithoutNotify(value);
            if (_value != old)
                ValueChanged?.Invoke(_value);
        }
    }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            PlaceHandle();
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        PlaceHandle();
    }

    /// <inheritdoc />
    protected override void SetFromPointer(PointerEvent e)
    {
        var r = SceneObject.GetComponent<UIRect>();
        if (r == null)
            return;
        float h = r.Size.Y;
        float travel = h * (1 - _size);
        if (travel <= 0)
            return;
        float y = r.ScreenToLocal(e.Position).Y - h * _size / 2;
        Value = Math.Clamp(y / travel, 0f, 1f);
    }

    private void PlaceHandle()
    {
        if (Handle == null)
            return;
        float lo = _value * (1 - _size);
        Handle.AnchorMin = new Vector2(0, lo);
        Handle.AnchorMax = new Vector2(1, lo + _size);
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }
}
