/*
 * Builds the room browser's widget tree in code and hands it to a MultiplayerManager, which does
 * the work behind it. Build places the box, list, form and notices, then creates the manager with
 * references to them, and only then connects the clicks and scrolling to its methods.
 * PanelTemplate supplies the recipe for one room row, whose own ServerPanelManager handles
 * joining, and FillPicture paints the small occupancy pictures those rows share. No state is kept
 * here beyond constants; the caller receives the manager.
 */
using System.Globalization;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer.Browser;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's room browser: the list of rooms with its refresh button, the room panels, and the form that hosts a room.</summary>
public static class RoomBrowserUi
{
    public const string Heading = "Salas online";
    public const string RefreshCaption = "Atualizar";
    public const string HostCaption = "Criar sala";
    public const string JoinCaption = "Entrar";
    public const string RoomNamePlaceholder = "Nome da sala";
    public const string RoomNameWarning = "O nome da sala precisa ter de 2 a 12 letras ou números, sem espaços.";
    public const string OutdatedNotice = "Há uma versão nova do jogo: atualize para entrar nas salas mais novas.";

    /// <summary>The player counts a host may choose, host included.</summary>
    public static readonly IReadOnlyList<int> PlayerCounts = [2, 3, 4, 5, 6, 8, 10];

    private static readonly Color Muted = new(1f, 1f, 1f, 0.75f);

    /// <summary>
    /// The heights add up to the box's 620: 16 + 64 for the heading, 16 + 346 for the list, 16 + 72
    /// for the form, 8 + 70 for the notice and 12 below. Changing one means moving its neighbours.
    /// </summary>
    public static MultiplayerManager Build(Transform parent)
    {
        var box = UIFactory.Panel(parent, UIFactory.PanelColor, 16f, "Salas");
        box.Rect.Place(new Vector2(1f, 1f), new Vector2(-40, -315), new Vector2(760, 620));

        var heading = UIFactory.Label(box.Transform, Heading, 40f, TextAlign.Left, "Titulo Salas");
        heading.Rect.Place(new Vector2(0f, 1f), new Vector2(24, -16), new Vector2(400, 64));
        var refresh = UIFactory.Button(box.Transform, RefreshCaption, UIFactory.FieldColor, "Botao Atualizar");
        refresh.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-20, -16), new Vector2(220, 64));

        var list = UIFactory.ScrollList(box.Transform, "Lista");
        list.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(720, 346));

        // The form row fills the 760 width exactly: margin 20, name 340, gap 12, count 130, gap
        // 12, button 226, margin 20.
        var nameInput = UIFactory.InputField(box.Transform, RoomNamePlaceholder, name: "Nome da sala");
        nameInput.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0f), new Vector2(20, 90), new Vector2(340, 72));
        var count = UIFactory.Dropdown(box.Transform, PlayerCounts.Select(n => n.ToString(CultureInfo.InvariantCulture)), "Jogadores");
        count.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0f), new Vector2(372, 90), new Vector2(130, 72));
        // Value is a position in PlayerCounts, not a player count: 5 sits at index 3. IndexOf
        // gives -1 if 5 is ever taken out of the list.
        count.Value = PlayerCounts.ToList().IndexOf(5);
        var host = UIFactory.Button(box.Transform, HostCaption, name: "Botao Criar");
        host.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-20, 90), new Vector2(226, 72));

        // The warning and the outdated notice share one spot under the form, so they would overlap
        // if both were active. Both start hidden.
        var warning = UIFactory.Label(box.Transform, RoomNameWarning, 26f, TextAlign.Center, "Aviso Sala");
        warning.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(720, 70));
        warning.Color = new Color(1f, 0.45f, 0.35f);
        warning.SceneObject.SetActive(false);
        var outdated = UIFactory.Label(box.Transform, OutdatedNotice, 26f, TextAlign.Center, "Desatualizado");
        outdated.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(720, 70));
        outdated.Color = UIFactory.AccentColor;
        outdated.SceneObject.SetActive(false);

        // The manager gets the text components of the name field and the dropdown, so the player
        // count reaches it as the caption's text, not as an index. The two notices are passed as
        // whole objects to be switched on and off.
        var manager = box.SceneObject.AddComponent(new MultiplayerManager
        {
            ContentParent = list.Content!.Transform,
            ServerPanelTemplate = PanelTemplate(),
            ServerName = nameInput.TextComponent,
            PlayerAmount = count.CaptionText,
            warning = warning.SceneObject,
            DesatualizadoMessage = outdated.SceneObject,
        });
        refresh.Click += manager.Refresh;
        host.Click += manager.Host;
        // Scrolling the list calls Continue, so that method can run many times during one drag.
        list.ValueChanged += manager.Continue;
        // A newly typed name clears the refusal.
        nameInput.ValueChanged += _ => warning.SceneObject.SetActive(false);
        return manager;
    }

    private static ObjectTemplate PanelTemplate()
    {
        // Painted once, outside the factory below, so the rows it builds share these three
        // textures instead of painting their own.
        var empty = FillPicture(0f);
        var some = FillPicture(0.5f);
        var full = FillPicture(1f);
        return new ObjectTemplate("Painel de sala", world =>
        {
            var root = world.CreateObject("Painel de sala");
            var back = root.AddComponent(new Image { Color = UIFactory.FieldColor, CornerRadius = 10f });
            back.Rect.SizeDelta = new Vector2(0, 96);
            var name = UIFactory.Label(root.Transform, "", 34f, TextAlign.Left, "Nome");
            name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(20, 10), new Vector2(300, 50));
            // A room name or version wider than its place is cut with an ellipsis, never run over the panel below.
            name.Wrap = false;
            name.Ellipsis = true;
            var version = UIFactory.Label(root.Transform, "", 22f, TextAlign.Left, "Versao");
            version.Rect.Place(new Vector2(0f, 0.5f), new Vector2(20, -26), new Vector2(300, 30));
            version.Wrap = false;
            version.Ellipsis = true;
            version.Color = Muted;
            var indicator = UIFactory.Panel(root.Transform, Color.White, 0f, "Lotacao");
            indicator.Rect.Place(new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(48, 32));
            indicator.Texture = empty;
            // The picture is only for show, so it must not catch the pointer.
            indicator.RaycastTarget = false;
            var count = UIFactory.Label(root.Transform, "", 30f, TextAlign.Left, "Jogadores");
            count.Rect.Place(new Vector2(0f, 0.5f), new Vector2(392, 0), new Vector2(110, 50));
            var join = UIFactory.Button(root.Transform, JoinCaption, name: "Botao Entrar");
            join.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(150, 68));
            var panel = root.AddComponent(new ServerPanelManager
            {
                ServerName = name.SceneObject,
                PlayerCount = count.SceneObject,
                Version = version,
                Indicator = indicator,
                Indicators = [new(0f, 0.34f, empty), new(0.34f, 0.99f, some), new(0.99f, 1f, full)],
            });
            join.Click += panel.Join;
            return root;
        });
    }

    // Four bars lit up to the fill, green to red.
    private static Texture2D FillPicture(float fill)
    {
        const int W = 24, H = 16, Bars = 4;
        var lit = fill >= 1f ? new Color(0.9f, 0.2f, 0.15f) : fill >= 0.5f ? new Color(0.95f, 0.75f, 0.15f) : new Color(0.3f, 0.85f, 0.35f);
        var off = new Color(1f, 1f, 1f, 0.18f);
        // At least one bar is lit, so an empty room still shows a mark: fill 0 gives 1 bar, 0.5
        // gives 2 and 1 gives 4.
        int shown = Math.Max(1, (int)MathF.Ceiling(fill * Bars));
        var t = new Texture2D(W, H) { Smooth = false };
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int bar = x / (W / Bars);
                // Each bar has a 6-pixel column, 5 painted and 1 left as a gap. Heights step up by
                // 4 pixels from the last row: bar 0 covers y 12 to 15, bar 3 all 16 rows.
                // Multiplying before dividing keeps the integer heights exact.
                bool inBar = x % (W / Bars) < W / Bars - 1 && H - 1 - y < (bar + 1) * H / Bars;
                t.SetPixel(x, y, inBar ? (bar < shown ? lit : off) : new Color(0f, 0f, 0f, 0f));
            }
        }
        return t;
    }
}
