using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>Folds the chat window down to its input line while nothing is said, and opens it for a while when a line arrives or
/// after the rider types, so an idle chat does not hide the road ahead.</summary>
public sealed class ChatFold : Component, ITemplateChecked
{
    /// <summary>Seconds the window stays open after the last line arrived.</summary>
    public const float OpenSeconds = 8f;

    public UIRect? Panel;
    public SceneObject? List;
    public InputField? MessageInput;

    /// <summary>The panel's height when open and folded.</summary>
    public float OpenHeight, FoldedHeight;

    private int _lines = -1;
    private float _openUntil;

    /// <summary>True while the message list shows.</summary>
    public bool IsOpen => List is { ActiveSelf: true };

    protected override void FrameStep()
    {
        if (Panel == null || List == null)
            return;
        int lines = List.Transform.ChildCount > 0 ? List.Transform.GetChild(0).ChildCount : 0;
        if (lines != _lines)
        {
            if (_lines >= 0 && lines > _lines)
                _openUntil = Time.RealTime + OpenSeconds;
            _lines = lines;
        }
        // Typing keeps it open, and a while after, so a click on "Enviar" (which takes the keyboard from the input) lands on it.
        if (MessageInput is { IsFocused: true })
            _openUntil = Time.RealTime + OpenSeconds;
        bool open = Time.RealTime < _openUntil;
        if (open == IsOpen && _lines >= 0 && Panel.SizeDelta.Y == (open ? OpenHeight : FoldedHeight))
            return;
        List.SetActive(open);
        Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, open ? OpenHeight : FoldedHeight);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)), (List, nameof(List)));
}
