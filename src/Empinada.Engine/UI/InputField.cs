using Empinada.Engine.Input;

namespace Empinada.Engine.UI;

/// <summary>A one-line text entry: click to focus, type (accented letters included), Backspace and Delete, arrows, Enter to confirm.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusable
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string _text = "";
    private Key _repeatKey;
    private float _repeatAt;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The caret's place as a character index.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised with the text after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter confirms it.</summary>
    public event Action<string>? Submit;

    /// <summary>Raised with the text when editing ends (Enter or losing the keyboard).</summary>
    public event Action<string>? EndEdit;

    /// <summary>The text; setting it cuts it to the limit and raises <see cref="ValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text)
                return;
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Show();
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Sets the text without raising the event.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Show();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus() => UISystem.For(World).SetFocus(this);

    void IFocusable.OnFocusChanged(bool focused)
    {
        bool was = IsFocused;
        IsFocused = focused && Active;
        if (IsFocused)
            CaretPosition = _text.Length;
        Show();
        if (was && !IsFocused)
            EndEdit?.Invoke(_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (Active && !IsFocused)
            Focus();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    /// <inheritdoc />
    protected override void FrameStep()
    {
        if (!IsFocused)
            return;
        foreach (char c in Input.TypedCharacters)
        {
            if (!char.IsControl(c))
                Insert(c);
        }
        if (Pressed(Key.Backspace) && CaretPosition > 0)
            Remove(CaretPosition - 1);
        if (Pressed(Key.Delete) && CaretPosition < _text.Length)
            Remove(CaretPosition);
        if (Pressed(Key.Left))
            MoveCaret(CaretPosition - 1);
        if (Pressed(Key.Right))
            MoveCaret(CaretPosition + 1);
        if (Input.GetKeyDown(Key.Home))
            MoveCaret(0);
        if (Input.GetKeyDown(Key.End))
            MoveCaret(_text.Length);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            Submit?.Invoke(_text);
            UISystem.For(World).SetFocus(null);
        }
        Show();
    }

    // A held key repeats after a pause, in real time so a paused game still edits normally.
    private bool Pressed(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = Time.RealTime + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && Input.GetKey(key) && Time.RealTime >= _repeatAt)
        {
            _repeatAt = Time.RealTime + RepeatInterval;
            return true;
        }
        return false;
    }

    private void Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
            return;
        _text = _text.Insert(CaretPosition, c.ToString());
        CaretPosition++;
        ValueChanged?.Invoke(_text);
    }

    private void Remove(int index)
    {
        // A surrogate pair goes as one character.
        int start = index, count = 1;
        if (char.IsLowSurrogate(_text[index]) && index > 0 && char.IsHighSurrogate(_text[index - 1]))
        {
            start--;
            count++;
        }
        else if (char.IsHighSurrogate(_text[index]) && index + 1 < _text.Length)
        {
            count++;
        }
        _text = _text.Remove(start, count);
        if (CaretPosition > start)
            CaretPosition = Math.Max(start, CaretPosition - count);
        ValueChanged?.Invoke(_text);
    }

    private void MoveCaret(int to) => CaretPosition = Math.Clamp(to, 0, _text.Length);

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    private void Show()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _text;
            TextComponent.CaretIndex = IsFocused ? CaretPosition : -1;
        }
        Placeholder?.Enabled = _text.Length == 0 && !IsFocused;
    }
}
