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

    /// <summary>A second action whose keys follow the first's after " / " (next and previous), or none.</summary>
    public BindingAction Then = BindingAction.None;

    /// <summary>One slot alone (a button of the "Comandos" page), "—" when empty; null for the keys together.</summary>
    public BindingSlot? Slot;

    private KeyBindings? _table;

    /// <summary>Makes a caption that names an action's default keys in brackets, "FOTO  (P)", name the keys bound now instead.</summary>
    public static void Follow(Text caption, BindingAction action)
    {
        var defaults = $"({KeyNames.Keys(KeyBindings.Default(action))})";
        if (caption.Value.Contains(defaults, StringComparison.Ordinal))
            caption.SceneObject.AddComponent(new BindingHint { Text = caption, Action = action, Template = caption.Value.Replace(defaults, "({0})", StringComparison.Ordinal) });
    }

    /// <summary>The same for a button's caption.</summary>
    public static void Follow(Button button, BindingAction action)
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } caption)
            Follow(caption, action);
    }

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
        string keys = Slot switch
        {
            BindingSlot.Key => Or(KeyNames.Of(b.Key)),
            BindingSlot.Alternate => Or(KeyNames.Of(b.Alternate)),
            BindingSlot.Pad => Or(KeyNames.Of(b.Pad)),
            _ => WithPad ? KeyNames.KeysAndPad(b) : KeyNames.Keys(b),
        };
        if (Then != BindingAction.None)
            keys += " / " + KeyNames.Keys(_table[Then]);
        Text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Template, keys);
    }

    private static string Or(string name) => name.Length > 0 ? name : "—";

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Text, nameof(Text)));
}
