using Empinada.Engine.Input;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;
using Empinada.Game.Tests.Multiplayer;
using Xunit.Abstractions;
using ChatConsole = Empinada.Game.Multiplayer.Chat.Console;

namespace Empinada.Game.Tests.Records;

/// <summary>The room board and the room record's chat line between a local host (Guest) and a client named Ana, over real loopback UDP.</summary>
public sealed class RoomBoardTests(ITestOutputHelper output) : IDisposable
{
    private readonly LocalRoom _room = new(5, 6, settings => settings.SetString(SettingsKeys.PlayerName, "Ana"));

    [Fact]
    public void AWheelieOnTheHostIsOnBothBoardsAndItsRoomRecordIsAnnouncedOnceInBothChats()
    {
        var (result, hostMeter) = Wheelie(_room.Host, 2.5f);
        output.WriteLine($"host wheelie {result.Figures}, cut short {result.CutShort}");
        Assert.True(result.Seconds >= RoomBoard.MinRoomRecordSeconds);
        _room.StepUntil(() => Copy(_room.Client).melhorEmpinadaSegundos.Value == result.Seconds, "the host's best on the client");

        foreach (var peer in new[] { _room.Host, _room.Client })
        {
            var rows = RoomBoard.Rows(peer.World);
            Assert.Equal(["Guest", "Ana"], rows.Select(r => r.Name));
            Assert.Equal(result.Seconds, rows[0].BestSeconds);
            Assert.Equal(result.Metres, rows[0].BestMetres);
            Assert.Equal(result.Seconds, rows[0].LastSeconds);
            Assert.Equal(0f, rows[1].BestSeconds);
            Assert.Equal(peer == _room.Host, rows[0].Own);
            Assert.Equal([$"Guest: empinada de {result.Figures}"], Lines(peer));
        }
        Assert.Equal(result.Seconds, hostMeter.melhorEmpinadaSegundos.Value);

        // The joiner holds Tab: its board lists the host first with the host's best.
        var board = _room.Client.World.FindComponent<RoomBoard>()!;
        Assert.False(board.IsShown);
        _room.Client.Input.Press(Key.Tab);
        _room.Step(2);
        Assert.True(board.IsShown);
        Assert.Equal($"1. Guest — {result.Figures} · última {result.Figures}", board.RowTexts[0].Value);
        Assert.StartsWith("2. Ana — sem empinada", board.RowTexts[1].Value);
        Assert.False(board.RowTexts[2].SceneObject.ActiveSelf);
        _room.Client.Input.Release(Key.Tab);
        _room.Step(2);
        Assert.False(board.IsShown);
        // The pad's Select is held for the board as Tab is.
        _room.Client.Input.PressPad(GamepadButton.Select);
        _room.Step(2);
        Assert.True(board.IsShown);
        _room.Client.Input.ReleasePad(GamepadButton.Select);
        _room.Step(2);
        Assert.False(board.IsShown);

        // A shorter wheelie by Ana is on the boards but is no room record: no chat line.
        var (shorter, _) = Wheelie(_room.Client, 1.2f);
        Assert.True(shorter.Seconds < result.Seconds);
        _room.StepUntil(() => Copy(_room.Host).ultimaEmpinadaSegundos.Value == shorter.Seconds, "Ana's wheelie on the host");
        Assert.Equal(["Guest", "Ana"], RoomBoard.Rows(_room.Host.World).Select(r => r.Name));
        Assert.Single(Lines(_room.Host));
        Assert.Single(Lines(_room.Client));
    }

    /// <summary>Throttle, then a wheelie balanced with the wheelie key for <paramref name="seconds"/>, then the brake, through the peer's keys.</summary>
    private (StuntResult Result, WheelieMeter Meter) Wheelie(GamePeer peer, float seconds)
    {
        var meter = MotoController.GetOwner(peer.World)!.GetComponent<WheelieMeter>()!;
        var before = meter.Last;
        peer.Input.Press(DefaultKeys.Throttle);
        _room.Step(GameStep.FramesIn(0.6f));
        // Balanced as a rider does it: the wheelie key pressed below the latch's angle and let go above, so the latch never holds it.
        var moto = MotoController.GetOwner(peer.World)!;
        for (int i = 0; i < GameStep.FramesIn(seconds); i++)
        {
            if (moto.PitchAngle < moto.AngleLimit - 15f)
                peer.Input.Press(DefaultKeys.Wheelie);
            else
                peer.Input.Release(DefaultKeys.Wheelie);
            _room.Step(1);
        }
        peer.Input.Release(DefaultKeys.Wheelie);
        peer.Input.Release(DefaultKeys.Throttle);
        peer.Input.Press(DefaultKeys.Brake);
        _room.StepUntil(() => meter.Current == null && meter.Last != before, "the wheelie's end");
        peer.Input.Release(DefaultKeys.Brake);
        return (meter.Last!.Value.Result, meter);
    }

    private static WheelieMeter Copy(GamePeer peer) =>
        peer.World.FindComponents<WheelieMeter>().Single(m => MotoController.GetOwner(peer.World)!.GetComponent<WheelieMeter>() != m);

    private static IReadOnlyList<string> Lines(GamePeer peer) => peer.World.FindComponent<ChatConsole>()!.Lines;

    public void Dispose() => _room.Dispose();
}
