using System.Numerics;

namespace Empinada.Engine.UI;

/// <summary>A vertically scrolling view of its content, moved by dragging, the wheel or its scroll bar.</summary>
/// <remarks>The content is anchored to the top of the view; its height comes from its own rectangle (a fitting layout sets it).</remarks>
public sealed class ScrollList : Selectable, IDragHandler, IScrollHandler
{
    private float _offset;
    private Scrollbar? _bar;
    private bool _syncing;

    /// <summary>The scrolled content, a child of the view.</summary>
    public UIRect? Content { get; set; }

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalised position (1 top, 0 end) after it changed.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The scroll bar that follows and drives the list.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _bar;
        set
        {
            if (_bar != null)
                _bar.ValueChanged -= OnBarChanged;
            _bar = value;
            if (_bar != null)
                _bar.ValueChanged += OnBarChanged;
        }
    }

    /// <summary>How far the content is scrolled, in canvas units from the top.</summary>
    public float Offset => _offset;

    /// <summary>1 at the top, 0 at the end; 1 while everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float hidden = HiddenLength;
            return hidden > 0 ? 1f - _offset / hidden : 1f;
        }
        set => SetOffset((1f - Math.Clamp(value, 0f, 1f)) * HiddenLength);
    }

    private float HiddenLength
    {
        get
        {
            var view = SceneObject.GetComponent<UIRect>();
            if (Content == null || view == null)
                return 0f;
            return MathF.Max(0f, Content.Size.Y - view.Size.Y);
        }
    }

    /// <summary>Keeps the offset within the content and the bar in line with it; the layout pass calls this each frame.</summary>
    public void Refresh()
    {
        SetOffset(_offset);
        var view = SceneObject.GetComponent<UIRect>();
        if (_bar != null && Content != null && view != null)
            _bar.Size = Content.Size.Y > 0 ? MathF.Min(1f, view.Size.Y / Content.Size.Y) : 1f;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!Active)
            return;
        float scale = SceneObject.GetComponent<UIRect>()?.Canvas?.ScaleFactor ?? 1f;
        SetOffset(_offset - e.Delta.Y / scale);
    }

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        if (Active)
            SetOffset(_offset - e.ScrollDelta * ScrollSensitivity);
    }

    private void OnBarChanged(float v)
    {
        if (!_syncing)
            VerticalNormalizedPosition = v;
    }

    private void SetOffset(float offset)
    {
        float old = VerticalNormalizedPosition;
        _offset = Math.Clamp(offset, 0f, HiddenLength);
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.AnchoredPosition = new Vector2(0, _offset);
        }
        float now = VerticalNormalizedPosition;
        _syncing = true;
        try
        {
            _bar?.Value = now;
        }
        finally
        {
            _syncing = false;
        }
        if (now != old)
            ValueChanged?.Invoke(now);
    }
}
