/*
 * Builds the chat window as a panel on its own canvas: a scroll list above, the message input and
 * the send button below. Build first fetches or registers the line template, then lays out the
 * widgets and finally adds the components that run them. The Console gets the template for its
 * lines, ChatFold gets the panel, list and input, and ChatKey gets the input. The returned Console
 * is the one that both ways of sending call.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Multiplayer.Chat;

namespace Empinada.Game.Content.Scenes;

/// <summary>The map's chat window at the top left, right of the mini-map and left of the speed readout: the lines, a send button and the input.</summary>
public static class ChatConsoleUi
{
    public const string LineTemplateName = "Linha de Chat";
    public const string SendCaption = "Enviar";
    public const string Placeholder = "Enter para conversar";
    public const float LineFontSize = 28f;

    // Under the top row (the speed panel and the signal lamps beside it), which on a narrow layout reaches over this column.
    private const float TopRowBottom = DriveHud.Margin + DriveHud.SpeedPanelHeight;

    /// <summary>The chat window's height when open; folded it is its input line only.</summary>
    public const float PanelHeight = 230f;

    public static Multiplayer.Chat.Console Build(World world)
    {
        // Templates outlive a single build of the map, so a second Build reuses the registered
        // line instead of registering the name again.
        var line = world.Templates.TryGet(LineTemplateName, out var registered) ? registered : RegisterLine(world);
        var canvas = UIFactory.Canvas(world, "Canvas Chat", 5);
        canvas.SharesMinimum = true;
        var panel = UIFactory.Panel(canvas.Transform, new Color(0.08f, 0.09f, 0.12f, 0.55f), 14f, "Console");
        panel.Rect.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin + MiniMapHud.MapSize + 16, -TopRowBottom - 12), new Vector2(400, PanelHeight));

        var list = UIFactory.ScrollList(panel.Transform, "Mensagens");
        list.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
        // The list ends 12 + 134 = 146 below the panel's top. The input's top edge is at 230 - 12
        // - 64 = 154, which leaves a gap of 8; a change to PanelHeight has to keep the two apart.
        list.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(376, 134));
        list.Content!.SceneObject.GetComponent<VerticalLayout>()!.Spacing = 2f;

        var send = UIFactory.Button(panel.Transform, SendCaption, name: "Enviar");
        send.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(120, 64));
        send.SceneObject.GetComponentInChildren<Text>()!.FontSize = 30f;

        var input = UIFactory.InputField(panel.Transform, Placeholder, name: "Mensagem");
        // Spans 12 to 256 across; the send button starts at 400 - 12 - 120 = 268.
        input.SceneObject.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(12, 12), new Vector2(244, 64));
        input.TextComponent!.FontSize = 28f;
        input.Placeholder!.FontSize = 28f;

        var console = panel.SceneObject.AddComponent(new Multiplayer.Chat.Console { TextBoxTemplate = line });
        // The folded height of 88 is the input row's 64 plus its margin of 12 above and below.
        panel.SceneObject.AddComponent(new ChatFold { Panel = panel.Rect, List = list.SceneObject, MessageInput = input, OpenHeight = PanelHeight, FoldedHeight = 88f });
        send.Click += console.MessageSend;
        // The submitted text is dropped here, so Enter and the button run the same parameterless
        // MessageSend.
        input.Submit += _ => console.MessageSend();
        panel.SceneObject.AddComponent(new ChatKey { ChatInput = input });
        return console;
    }

    private static ObjectTemplate RegisterLine(World world) =>
        world.Templates.Register(LineTemplateName, w =>
        {
            var root = w.CreateObject(LineTemplateName);
            root.AddComponent(new UIRect { SizeDelta = new Vector2(0, LineFontSize + 8f) });
            root.AddComponent(new Text { FontSize = LineFontSize, Alignment = TextAlign.Left });
            root.AddComponent<TextBox>();
            return root;
        });
}
