using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Records;
using ChatConsole = Empinada.Game.Multiplayer.Chat.Console;

namespace Empinada.Tools;

/// <summary>Reports what a player in the map sees of the others: name plates appearing and going, each new line of the chat console,
/// and the room board whenever a rider's figures on it change.</summary>
internal sealed class BotWatcher(World world, BotEvents events)
{
    private readonly Dictionary<MotoController, string> _plates = [];
    private readonly BotWorkshopWatcher _workshop = new(events);
    private ChatConsole? _console;
    private int _linesShown;
    private readonly BotLightsWatcher _lights = new(world, events);
    private string _board = "";

    /// <summary>Looks at the map after a frame and reports what changed since the last look.</summary>
    public void Look()
    {
        foreach (var bike in world.FindComponents<MotoController>())
        {
            // A rider counts once their published name has arrived (until then the plate shows the default name).
            if (!bike.IsLocalBike && bike.NamePlateLabel is { Text.Length: > 0 } label && !string.IsNullOrWhiteSpace(bike.playerName.Value.Value)
                && _plates.TryAdd(bike, label.Text))
                events.Write("player joined", label.Text);
        }
        foreach (var (bike, name) in _plates.Where(p => p.Key.IsDestroyed).ToList())
        {
            _plates.Remove(bike);
            events.Write("player left", name);
        }
        _workshop.Look(_plates);

        _lights.Look();
        var rows = RoomBoard.Rows(world);
        var board = string.Join(" | ", rows.Select((r, i) => RoomBoard.Line(i + 1, r)));
        if (rows.Any(r => r.BestSeconds > 0f) && board != _board)
            events.Write("board", board);
        _board = board;

        var console = world.FindComponent<ChatConsole>();
        if (console != _console)
        {
            _console = console;
            _linesShown = 0;
        }
        if (console == null)
            return;
        var lines = console.Lines;
        for (; _linesShown < lines.Count; _linesShown++)
            events.Write("chat", lines[_linesShown]);
    }
}
