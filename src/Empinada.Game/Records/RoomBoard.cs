using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Controls;

namespace Empinada.Game.Records;

/// <summary>One rider's line on the room board.</summary>
public readonly record struct BoardRow(string Name, float BestSeconds, float BestMetres, float LastSeconds, float LastMetres, bool Own);

/// <summary>The room board: while its key is held, every rider in the room by best wheelie of the session, longest first.</summary>
public sealed class RoomBoard : Component, ITemplateChecked
{
    /// <summary>A new room record is announced only from this many seconds on.</summary>
    public const float MinRoomRecordSeconds = 1f;

    public SceneObject? Panel;
    public List<Text> RowTexts = [];
    public BindingAction Action = BindingAction.RoomBoard;

    /// <summary>The riders of the room as this peer sees them, longest best wheelie first (then longest distance, then name).</summary>
    public static List<BoardRow> Rows(World world)
    {
        var list = new List<BoardRow>();
        foreach (var bike in world.FindAllWithTag(BikeBuilder.BikeTag))
        {
            if (bike.GetComponent<WheelieMeter>() is not { } meter || bike.GetComponent<MotoController>() is not { } moto)
                continue;
            list.Add(new BoardRow(moto.DisplayName, meter.melhorEmpinadaSegundos.Value, meter.melhorEmpinadaMetros.Value,
                meter.ultimaEmpinadaSegundos.Value, meter.ultimaEmpinadaMetros.Value, moto.IsLocalBike && MotoController.GetOwner(world) == moto));
        }
        list.Sort(static (a, b) =>
        {
            int c = b.BestSeconds.CompareTo(a.BestSeconds);
            if (c == 0)
                c = b.BestMetres.CompareTo(a.BestMetres);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        return list;
    }

    /// <summary>The room's longest wheelie so far, as this peer sees it.</summary>
    public static float RoomBest(World world)
    {
        float best = 0f;
        foreach (var bike in world.FindAllWithTag(BikeBuilder.BikeTag))
        {
            if (bike.GetComponent<WheelieMeter>() is { } meter)
                best = MathF.Max(best, meter.melhorEmpinadaSegundos.Value);
        }
        return best;
    }

    /// <summary>The chat text of a new room record: "empinada de 12,4 s, 186 m" (the chat puts the rider's name in front).</summary>
    public static string Announcement(StuntResult result) => $"empinada de {result.Figures}";

    /// <summary>One board line: "1. Ana — 12,4 s, 186 m · última 3,1 s, 40 m".</summary>
    public static string Line(int place, BoardRow row) =>
        row.BestSeconds > 0f
            ? $"{place}. {row.Name} — {StuntRun.Figures(row.BestSeconds, row.BestMetres)} · última {StuntRun.Figures(row.LastSeconds, row.LastMetres)}"
            : $"{place}. {row.Name} — sem empinada ainda";

    /// <summary>True while the board is shown.</summary>
    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void FrameStep()
    {
        var table = KeyBindings.For(World);
        bool held = table.KeyHeld(World, Action) || table.PadHeld(World, Action);
        if (Panel == null)
            return;
        if (held != Panel.ActiveSelf)
            Panel.SetActive(held);
        if (held)
            Refresh();
    }

    private void Refresh()
    {
        var list = Rows(World);
        for (int i = 0; i < RowTexts.Count; i++)
        {
            var text = RowTexts[i];
            bool used = i < list.Count;
            text.SceneObject.SetActive(used);
            if (!used)
                continue;
            text.Value = Line(i + 1, list[i]);
            text.Color = list[i].Own ? Engine.UI.UIFactory.AccentColor : Engine.Mathematics.Color.White;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)));
}
