using System.Numerics;

namespace Empinada.Engine.UI;

/// <summary>A horizontal slider: press or drag along it to set a value between its minimum and maximum.</summary>
public sealed class Slider : DragSelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>The fill bar, stretched from the left to the value.</summary>
    public UIRect? Fill { get; set; }

    /// <summary>The handle, placed at the value.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Whether values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Raised with the new value after a change.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>The value, clamped to the range; a different value raises <see cref="ValueChanged"/>.</summary>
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

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            value = MathF.Round(value);
        _value = value;
        float t = NormalizedValue;
        if (Fill != null)
        {
            Fill.AnchorMin = Vector2.Zero;
            Fill.AnchorMax = new Vector2(t, 1);
            Fill.SizeDelta = Vector2.Zero;
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, 0);
            Handle.AnchorMax = new Vector2(t, 1);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    protected override void SetFromPointer(PointerEvent e)
    {
        var r = SceneObject.GetComponent<UIRect>();
        if (r == null || r.Size.X <= 0)
            return;
        float t = Math.Clamp(r.ScreenToLocal(e.Position).X / r.Size.X, 0f, 1f);
        Value = _min + (_max - _min) * t;
    }
}
