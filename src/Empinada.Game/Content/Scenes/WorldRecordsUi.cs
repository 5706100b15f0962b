/*
 * Builds the world records dialog in code and wires it to a WorldTopList component, which is then
 * in charge of it. One call to Build makes the open button under one parent and the hidden panel
 * under another, fills the panel from top to bottom, then hands the panel, bike name, status text
 * and rows to the component. From there the buttons' clicks drive the list, and the texts left
 * empty here are for it to fill.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Records;
using Empinada.Protocol;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's "Recordes" button at the bottom left and the world top list it opens over the menu.</summary>
public static class WorldRecordsUi
{
    public const string OpenCaption = "Recordes";
    public const string Title = "RECORDES MUNDIAIS — EMPINADA";
    public const string CloseCaption = "Fechar";

    public static WorldTopList Build(Transform parent, Transform dialogs)
    {
        var open = UIFactory.Button(parent, OpenCaption, UIFactory.PanelColor, "Botao Recordes");
        open.SceneObject.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(60, 60), new Vector2(260, 84));
        open.SceneObject.GetComponentInChildren<Text>()!.FontSize = 36f;

        const float rowHeight = 34f;
        var panel = UIFactory.Panel(dialogs, new Color(0.06f, 0.07f, 0.09f, 0.99f), 24f, "Recordes Mundiais");
        // The height grows with the list: 250 is the 160 above the first row plus 90 under the
        // last, where the close button needs 84 (20 offset and 64 tall). Ten rows would give 590.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 250 + WheelieLimits.TopListLength * rowHeight));
        var title = UIFactory.Label(panel.Transform, Title, 40, TextAlign.Top, "Titulo");
        title.Rect.Stretch();
        title.Rect.SizeDelta = new Vector2(0, -44);
        var previous = UIFactory.Button(panel.Transform, "◂", UIFactory.FieldColor, "Anterior");
        previous.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(40, -84), new Vector2(80, 60));
        var bike = UIFactory.Label(panel.Transform, "", 34, TextAlign.Center, "Moto");
        bike.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(640, 60));
        bike.Color = UIFactory.AccentColor;
        var next = UIFactory.Button(panel.Transform, "▸", UIFactory.FieldColor, "Proxima");
        next.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-40, -84), new Vector2(80, 60));
        var status = UIFactory.Label(panel.Transform, "", 28, TextAlign.Center, "Estado");
        status.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(880, 60));
        var rows = new List<Text>();
        // One row per possible place is made up front, each starting hidden. Row 0 sits at -160
        // and row 1 at -194, so the first rows share their space with the status text.
        for (int i = 0; i < WheelieLimits.TopListLength; i++)
        {
            var row = UIFactory.Label(panel.Transform, "", 26, TextAlign.Left, $"Linha {i + 1}");
            row.Wrap = false;
            row.Rect.Place(new Vector2(0f, 1f), new Vector2(60, -160 - i * rowHeight), new Vector2(840, rowHeight));
            row.SceneObject.SetActive(false);
            rows.Add(row);
        }
        var close = UIFactory.Button(panel.Transform, CloseCaption, name: "Fechar");
        close.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(240, 64));
        close.SceneObject.GetComponentInChildren<Text>()!.FontSize = 30f;
        panel.SceneObject.SetActive(false);

        // The component goes on the parent's object, not on the panel, which has just been
        // switched off.
        var list = parent.SceneObject.AddComponent(new WorldTopList { Panel = panel.SceneObject, BikeName = bike, Status = status, Rows = rows });
        open.Click += list.Open;
        close.Click += list.Close;
        // Both arrows share one method, with the sign giving the direction.
        previous.Click += () => list.ChangeBike(-1);
        next.Click += () => list.ChangeBike(1);
        return list;
    }
}
