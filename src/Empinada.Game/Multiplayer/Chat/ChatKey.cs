using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>Gives the chat input the keyboard when its key goes down while no text field has it.</summary>
public sealed class ChatKey : Component, ITemplateChecked
{
    public InputField? ChatInput;
    public Key Key = Key.Enter;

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
        if (Input.GetKeyDown(Key) && !UISystem.For(World).KeyboardCaptured && _sentFrame != Time.FrameCount)
            _focusNext = true;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((ChatInput, nameof(ChatInput)));
}
