using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>A closed box showing the chosen option; clicking opens the option list on top of everything, clicking an option picks it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = [];
    private int _value;
    private SceneObject? _list;

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of one option row, canvas units.</summary>
    public float ItemHeight { get; set; } = 64f;

    /// <summary>Raised with the new index after the choice changed.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>The option captions in order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => _list != null;

    /// <summary>The chosen index; a different valid index raises <see cref="ValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (v == _value)
                return;
            _value = v;
            RefreshShownValue();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The caption of the chosen option, or "" without options.</summary>
    public string SelectedText => _value < _options.Count ? _options[_value] : "";

    /// <summary>Removes every option and resets the choice to the first, without raising the event.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Appends options.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Sets the choice without raising the event.</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's caption.</summary>
    public void RefreshShownValue() => CaptionText?.Value = SelectedText;

    /// <summary>Opens the option list under the box, above every other element of the canvas.</summary>
    public void Show()
    {
        var rect = SceneObject.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (_list != null || rect == null || canvas == null || _options.Count == 0)
            return;
        var r = rect.Rect;
        var root = World.CreateObject("Dropdown List");
        root.Transform.SetParent(canvas.Transform, false);
        root.AddComponent<UIRect>().Stretch();
        // The blocker closes the list when the player clicks anywhere else.
        root.AddComponent(new Image { Color = Color.Clear });
        root.AddComponent(new DropdownItem(this, -1));
        var panel = UIFactory.Panel(root.Transform, new Color(0.12f, 0.13f, 0.16f, 0.98f), 8f);
        var canvasRect = canvas.CanvasRect;
        float listHeight = ItemHeight * _options.Count;
        // The list opens downwards unless it would leave the canvas there.
        bool up = r.Y - listHeight < canvasRect.Y && r.Y + r.Height + listHeight <= canvasRect.Y + canvasRect.Height;
        panel.Rect.Place(Vector2.Zero, new Vector2(r.X - canvasRect.X, (up ? r.Y + r.Height : r.Y) - canvasRect.Y), new Vector2(r.Width, listHeight));
        panel.Rect.Pivot = new Vector2(0, up ? 0 : 1);
        for (int i = 0; i < _options.Count; i++)
        {
            var item = World.CreateObject($"Item {i}: {_options[i]}");
            item.Transform.SetParent(panel.Transform, false);
            item.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(0, -i * ItemHeight), new Vector2(r.Width, ItemHeight));
            item.AddComponent(new Image { Color = i == _value ? new Color(0.25f, 0.45f, 0.85f) : new Color(0, 0, 0, 0.01f), CornerRadius = 6f });
            item.AddComponent(new DropdownItem(this, i));
            var label = UIFactory.Label(item.Transform, _options[i], CaptionText?.FontSize ?? 32f, TextAlign.Left);
            label.Rect.Stretch();
            label.Rect.SizeDelta = new Vector2(-32, 0);
        }
        _list = root;
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list == null)
            return;
        World.Destroy(_list);
        _list = null;
    }

    internal void Choose(int index)
    {
        Hide();
        if (index >= 0)
            Value = index;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!Active)
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }
}
