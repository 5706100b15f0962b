using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Writes an action's keys as bound now into a text (a button's key hint, a line of the key help), again whenever a
/// binding changes.</summary>
public sealed class BindingHint : Component, ITemplateChecked
{
    public Text? Text;
    public BindingAction Action;

    /// <summary>The text around the keys; "{0}" stands for them.</summary>
    public string Template = "{0}";

    /// <summary>True to add the pad button after the keys.</summary>
    public bool WithPad;

    private KeyBindings? _table;

    protected override void OnEnabled()
    {
        _table = KeyBindings.For(World);
        _table.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_table != null)
            _table.Changed -= Refresh;
    }

    private void Refresh()
    {
        if (Text == null || _table == null)
            return;
        var b = _table[Action];
        Text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Template, WithPad ? KeyNames.KeysAndPad(b) : KeyNames.Keys(b));
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Text, nameof(Text)));
}
