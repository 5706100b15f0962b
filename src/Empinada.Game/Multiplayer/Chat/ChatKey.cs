using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>Gives the chat input the keyboard when its key goes down while no text field has it.</summary>
public sealed class ChatKey : Component, ITemplateChecked
{
    public InputField? ChatInput;
    public BindingAction Action = BindingAction.Chat;

    private int _sentFrame = -1;
    private bool _focusNext;

    protected override void OnStart()
    {
        if (ChatInput != null)
            ChatInput.Submit += _ => _sentFrame = Time.FrameCount;
    }

    protected override void FrameStep()
    {
        if (ChatInput == null)
            return;
        // Focused a frame late, so the same key press is not also read by the field as a send.
        if (_focusNext)
        {
            _focusNext = false;
            ChatInput.Focus();
            return;
        }
        if (KeyBindings.For(World).KeyDown(World, Action) && _sentFrame != Time.FrameCount)
            _focusNext = true;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((ChatInput, nameof(ChatInput)));
}
