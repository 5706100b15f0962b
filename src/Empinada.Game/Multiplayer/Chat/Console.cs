using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Protocol;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>The chat window: sends the local rider's line through their bike and lists every rider's lines.</summary>
/// <remarks>Children: the scrolling list first (lines go under its own first child), the send control second, the message input third.</remarks>
public sealed class Console : NetworkedComponent, ITemplateChecked
{
    /// <summary>One chat line: a text label with a <see cref="TextBox"/>.</summary>
    public ObjectTemplate? TextBoxTemplate;

    public SceneObject? scroll;

    public SceneObject? message;

    private int _scrollToEndFrame = -1;

    protected override void OnCreate()
    {
        if (Transform.ChildCount < 3)
        {
            Log.Error($"{this} needs its list, send control and message input as its first three children.");
            return;
        }
        scroll = Transform.GetChild(0).SceneObject;
        message = Transform.GetChild(2).SceneObject;
    }

    private InputField? MessageInput => message?.GetComponent<InputField>();

    /// <summary>Sends the typed text, as one line of characters the font shows, as the local rider's chat message and clears the input.</summary>
    public void MessageSend()
    {
        Log.Info("Sending Message...");
        var owner = MotoController.GetOwner(World);
        var input = MessageInput;
        if (owner == null || input == null)
        {
            Log.Warning($"{this}: nothing sent, {(owner == null ? "the local bike does not exist yet" : "there is no message input")}.");
            return;
        }
        owner.message.Value = new FixedText512(TextRules.OneLine(input.Text));
        input.Text = "";
    }

    /// <summary>Adds one line at the end of the list.</summary>
    public void MessageAppend(string message)
    {
        if (TextBoxTemplate == null || scroll == null || scroll.Transform.ChildCount == 0)
        {
            Log.Warning($"{this} cannot show a line: no line template or list.");
            return;
        }
        var line = World.Instantiate(TextBoxTemplate, Vector3.Zero, Quaternion.Identity);
        var content = scroll.Transform.GetChild(0);
        line.Transform.SetParent(content, false);
        if (line.GetComponentInChildren<Text>(true) is { } label)
        {
            label.Value = message;
            FitRows(line, label, content.SceneObject.GetComponent<UIRect>());
        }
        // The list learns its new height in the next frame's layout pass; bring the newest line into view after it.
        _scrollToEndFrame = Time.FrameCount + 1;
    }

    protected override void FrameStep()
    {
        if (_scrollToEndFrame < 0 || Time.FrameCount < _scrollToEndFrame)
            return;
        _scrollToEndFrame = -1;
        scroll?.GetComponent<ScrollList>()?.VerticalNormalizedPosition = 0f;
    }

    // Long lines wrap: give the row room for about as many text rows as an average glyph width needs.
    private static void FitRows(SceneObject line, Text label, UIRect? content)
    {
        if (line.GetComponent<UIRect>() is not { } rect || content == null || content.Size.X <= 0f)
            return;
        float rowHeight = rect.SizeDelta.Y;
        int rows = Math.Max(1, (int)MathF.Ceiling(label.Value.Length * label.FontSize * 0.5f / content.Size.X));
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, rowHeight * rows);
    }

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (scroll == null || scroll.Transform.ChildCount == 0)
                return [];
            var content = scroll.Transform.GetChild(0);
            var lines = new List<string>();
            for (int i = 0; i < content.ChildCount; i++)
            {
                if (content.GetChild(i).SceneObject.GetComponent<TextBox>() != null)
                    lines.Add(content.GetChild(i).SceneObject.GetComponentInChildren<Text>(true)?.Value ?? "");
            }
            return lines;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((TextBoxTemplate, nameof(TextBoxTemplate)));
}
