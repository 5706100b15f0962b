using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.UI;

/// <summary>The "Comandos" page's listening state: after a binding's button is clicked, the next key (or pad button, for the
/// pad column) is bound to it. Esc gives up, Backspace clears the slot, and a key another action uses is refused and named.</summary>
/// <remarks>While it listens it holds the keyboard, so the key pressed reaches no other control; it lets go a frame after the
/// press, as the other controls would otherwise see that key go down in the same frame.</remarks>
public sealed class BindingCapture : Component, ITemplateChecked
{
    public const string ListenCaption = "Pressione a nova tecla para «{0}» (Esc cancela, Backspace limpa)";
    public const string ListenPadCaption = "Pressione o botão do controle para «{0}» (Esc cancela, Backspace limpa)";
    public const string ClashCaption = "«{0}» já usa {1}: escolha outra ou mude «{0}» antes.";
    public const string DoneCaption = "«{0}»: {1}";
    public const string DefaultsCaption = "Comandos de volta ao padrão.";

    public Text? Status;

    /// <summary>The action and slot being listened for, or null.</summary>
    public (BindingAction Action, BindingSlot Slot)? Listening { get; private set; }

    private int _releaseFrame = -1;

    /// <summary>Starts listening for a new key or pad button for one slot of an action.</summary>
    public void Listen(BindingAction action, BindingSlot slot)
    {
        if (KeyBindings.Info(action).Fixed)
            return;
        Listening = (action, slot);
        UISystem.For(World).KeyboardOwner = this;
        Say(string.Format(slot == BindingSlot.Pad ? ListenPadCaption : ListenCaption, KeyBindings.Info(action).Caption));
    }

    /// <summary>Puts every binding back on its default and says so.</summary>
    public void RestoreDefaults()
    {
        Stop();
        KeyBindings.For(World).RestoreDefaults();
        Say(DefaultsCaption);
    }

    protected override void OnDisabled() => Stop();

    protected override void FrameStep()
    {
        var ui = UISystem.For(World);
        if (Listening is not { } at)
        {
            if (_releaseFrame >= 0 && Time.FrameCount > _releaseFrame && ui.KeyboardOwner == this)
                ui.KeyboardOwner = null;
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            Finish();
            Say("");
            return;
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            Apply(at, Key.None, GamepadButton.None);
            return;
        }
        if (at.Slot == BindingSlot.Pad)
        {
            foreach (var pad in Enum.GetValues<GamepadButton>())
            {
                if (pad != GamepadButton.None && Input.GetGamepadButtonDown(pad))
                {
                    Apply(at, Key.None, pad);
                    return;
                }
            }
            return;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is not (Key.None or Key.Back) && Input.GetKeyDown(key))
            {
                Apply(at, key, GamepadButton.None);
                return;
            }
        }
    }

    private void Apply((BindingAction Action, BindingSlot Slot) at, Key key, GamepadButton pad)
    {
        var table = KeyBindings.For(World);
        var holder = at.Slot == BindingSlot.Pad ? table.BindPad(at.Action, pad) : table.BindKey(at.Action, at.Slot, key);
        Finish();
        Say(holder != BindingAction.None
            ? string.Format(ClashCaption, KeyBindings.Info(holder).Caption, at.Slot == BindingSlot.Pad ? KeyNames.Of(pad) : KeyNames.Of(key))
            : string.Format(DoneCaption, KeyBindings.Info(at.Action).Caption, KeyNames.KeysAndPad(table[at.Action])));
    }

    private void Finish()
    {
        Listening = null;
        _releaseFrame = Time.FrameCount;
    }

    private void Stop()
    {
        Listening = null;
        var ui = UISystem.For(World);
        if (ui.KeyboardOwner == this)
            ui.KeyboardOwner = null;
    }

    private void Say(string text) => Status?.Value = text;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Status, nameof(Status)));
}
