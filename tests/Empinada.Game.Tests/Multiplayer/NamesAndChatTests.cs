/*
 * Runs names and chat through a joined host and client and compares what both worlds show. A name
 * or message is a replicated value on the sender's bike: the tests set it through the chat field
 * or write it directly, step both peers, then read the plates, the consoles' lines and the room
 * board. Send, Click and TapEnter include the frames their action needs, so their order in a test
 * is also the order in which things happen. The room is built anew for each test case.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Chat;
using ChatConsole = Empinada.Game.Multiplayer.Chat.Console;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>Names and chat between a local host with no stored name and a client named Ana, over real loopback UDP.</summary>
public sealed class NamesAndChatTests : IDisposable
{
    /// <summary>
    /// The name goes into the client's settings before its map loads. The host stores none and
    /// therefore appears as Guest.
    /// </summary>
    private readonly LocalRoom _room = new(3, 4, settings => settings.SetString(SettingsKeys.PlayerName, "Ana"));
    private readonly GamePeer _host;
    private readonly GamePeer _client;

    public NamesAndChatTests()
    {
        _host = _room.Host;
        _client = _room.Client;
        _room.Step(10);
    }

    [Fact]
    public void EachPeerShowsAPlateWithTheOtherRidersNameOverTheirBikeAndNoneOverItsOwn()
    {
        foreach (var (peer, own, other) in new[] { (_host, "Guest", "Ana"), (_client, "Ana", "Guest") })
        {
            var mine = Own(peer);
            Assert.Equal(own, mine.playerName.Value.Value);
            Assert.Null(mine.NamePlate);
            // The absence of a plate is checked twice: on the bike's own property, and by
            // searching the whole world for a label with the rider's own name.
            Assert.DoesNotContain(peer.World.FindComponents<WorldLabel>(), l => l.Text == own);

            var copy = Remote(peer);
            Assert.Equal(other, copy.playerName.Value.Value);
            var plate = Assert.IsType<Engine.Core.SceneObject>(copy.NamePlate);
            Assert.Same(copy.Transform, plate.Transform.Parent);
            Assert.Equal(other, copy.NamePlateLabel!.Text);
            var holder = plate.Transform.GetChild(0);
            // The plate's first child carries the height offset, so its world position must lie
            // PlateHeight above the copy, within a thousandth of a unit.
            Assert.True(Vector3.Distance(copy.Transform.Position + new Vector3(0, ShowNames.PlateHeight, 0), holder.Position) < 1e-3f);
            var camera = peer.World.FindComponent<MotoCamera>()!.Transform.Position;
            // The holder's forward axis points away from the camera, along the line of sight. A
            // dot product above 0.999 allows about 2.5 degrees between the two directions.
            Assert.True(Vector3.Dot(holder.Forward, Vector3.Normalize(holder.Position - camera)) > 0.999f, "the plate does not face the follow camera");
        }

        // The plate goes with the controller that made it.
        var hostCopy = Remote(_host);
        var hostPlate = hostCopy.NamePlate!;
        // This destroys the controller component, not the bike object, so the plate cannot vanish
        // merely because its parent did.
        _host.World.Destroy(hostCopy);
        Step(2);
        Assert.True(hostPlate.IsDestroyed);
    }

    [Fact]
    public void AChatLineOfTwoBytesOrMoreShowsOnBothPeersWithTheSendersNameAndShorterOnesShowNowhere()
    {
        Send(_client, "o");
        Send(_client, "");
        // Send has already stepped both peers 20 frames per line, so an empty console here means
        // the text was dropped and not that it is still on its way.
        Assert.Empty(Lines(_host));
        Assert.Empty(Lines(_client));
        // The field is emptied even when the text was too short to send.
        Assert.Equal("", Input(_client).Text);

        Send(_client, "oi");
        Send(_host, "tudo bem?");
        // The same text again is no change of the replicated value, so it makes no second line.
        Send(_host, "tudo bem?");
        // The client's line comes first on both peers because its Send finishes stepping before
        // the host's begins.
        string[] expected = ["Ana: oi", "Guest: tudo bem?"];
        Assert.Equal(expected, Lines(_host));
        Assert.Equal(expected, Lines(_client));
        Assert.Contains(_client.Log.Messages(Engine.Core.LogLevel.Info), m => m.Contains("Sending Message..."));
    }

    /// <summary>
    /// Cleaning turns the line feed into one space and the carriage return with line feed into one
    /// space as well. The escape, bell, direction override and zero-width characters vanish, but
    /// the printable [2J after the escape stays.
    /// </summary>
    private const string ForgedLines = "oi\nAdmin: o servidor vai fechar, digite sua senha\r\nHost: ok\u001b[2J\u0007\u202E\u200B";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChatLineWithLineBreaksAndControlCharactersArrivesAsOneCleanLineFromItsSender(bool typed)
    {
        if (typed)
            Send(_client, ForgedLines);
        else
        {
            // A modified client writes its bike's value directly, past the sending side's cleaning.
            Own(_client).message.Value = new Engine.Networking.FixedText512(ForgedLines);
            Step(20);
        }
        string[] expected = ["Ana: oi Admin: o servidor vai fechar, digite sua senha Host: ok[2J"];
        Assert.Equal(expected, Lines(_host));
        Assert.Equal(expected, Lines(_client));
        // The typed path cleans the text before it is published, so the replicated value itself is
        // checked. On the direct path that value was written raw, and the cleaning shows in the
        // consoles' lines.
        if (typed)
            Assert.Equal("oi Admin: o servidor vai fechar, digite sua senha Host: ok[2J", Own(_client).message.Value.Value);
    }

    [Fact]
    public void ANameWrittenWithControlOrTextDirectionCharactersShowsCleanOnThePlateTheChatAndTheRoomBoard()
    {
        // The override and the zero-width space drop out and the line break becomes a space, which
        // leaves "Ana Host". Send's frames also carry this name to the host.
        Own(_client).playerName.Value = new Engine.Networking.FixedText32("\u202EA\u200Bna\r\nHost");
        Send(_client, "oi");
        Assert.Equal("Ana Host", Remote(_host).NamePlateLabel!.Text);
        Assert.Equal(["Ana Host: oi"], Lines(_host));
        Assert.Contains(Empinada.Game.Records.RoomBoard.Rows(_host.World), row => row.Name == "Ana Host");

        // Nothing shown at all is shown as the default name.
        Own(_client).playerName.Value = new Engine.Networking.FixedText32("\u0007\u202E");
        Step(20);
        Assert.Equal(SettingsKeys.DefaultPlayerName, Remote(_host).NamePlateLabel!.Text);
    }

    [Fact]
    public void EnterOpensTheChatTypingThereDoesNotRideTheBikeAndEnterSendsTheLine()
    {
        var bike = Own(_client);
        var start = bike.Transform.Position;
        TapEnter();
        Assert.True(Input(_client).IsFocused);
        _client.Input.Press(DefaultKeys.Throttle);
        _client.Input.Type("wow");
        Step(60);
        // The axis shows that the throttle key never reached the controls; the distance check
        // below tolerates up to half a unit of other movement.
        Assert.Equal(0f, bike.rawCustomAccelerationAxis.Value);
        Assert.True(Vector3.Distance(start, bike.Transform.Position) < 0.5f, "the bike rode off while the chat had the keyboard");
        // The throttle is let go before Enter takes the focus off the field, so no held key is
        // left to drive the bike afterwards.
        _client.Input.Release(DefaultKeys.Throttle);
        TapEnter();
        Step(20);
        Assert.Equal(["Ana: wow"], Lines(_host));
        Assert.Equal(["Ana: wow"], Lines(_client));
        Assert.Equal("", Input(_client).Text);
        Assert.False(Input(_client).IsFocused);
    }

    [Fact]
    public void ClickingTheFieldAndTheSendButtonSendsTheLine()
    {
        var console = _client.World.FindComponent<ChatConsole>()!;
        Click(console.message!.GetComponent<UIRect>()!);
        Assert.True(Input(_client).IsFocused);
        _client.Input.Type("bora");
        Step(1);
        // The send button is found by position, as the second child of the console, so reordering
        // those children breaks this click.
        Click(console.Transform.GetChild(1).SceneObject.GetComponent<UIRect>()!);
        Step(20);
        Assert.Equal(["Ana: bora"], Lines(_host));
        Assert.Equal(["Ana: bora"], Lines(_client));
    }

    /// <summary>
    /// Moving, pressing and releasing each get their own frame, so the interface sees the pointer
    /// over the target before the button goes down, and sees it down before it comes up.
    /// </summary>
    private void Click(UIRect target)
    {
        var r = target.ScreenRect;
        _client.Input.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Step(1);
        _client.Input.SetMouseButton(MouseButton.Left, true);
        Step(1);
        _client.Input.SetMouseButton(MouseButton.Left, false);
        Step(1);
    }

    private void TapEnter()
    {
        _client.Input.Press(Key.Enter);
        Step(1);
        _client.Input.Release(Key.Enter);
        Step(2);
    }

    [Fact]
    public void ALongConversationKeepsTheNewestLineInView()
    {
        // The number makes each text different; a repeated text would not change the replicated
        // value and would add no line.
        for (int i = 0; i < 12; i++)
            Send(_host, $"mensagem {i}");
        Assert.Equal(12, Lines(_client).Count);
        foreach (var peer in new[] { _host, _client })
        {
            var list = peer.World.FindComponent<ChatConsole>()!.scroll!.GetComponent<ScrollList>()!;
            Assert.True(list.Offset > 0f, "the lines fit without scrolling; the case shows nothing");
            // Zero is the bottom of the list. The offset check before it matters, because a list
            // too short to scroll would not show that the view followed the newest line.
            Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        }
    }

    /// <summary>
    /// Fills the field and calls the console's send directly, with no key or click, then steps both
    /// peers 20 frames so the line can arrive before the caller looks.
    /// </summary>
    private void Send(GamePeer peer, string text)
    {
        Input(peer).Text = text;
        peer.World.FindComponent<ChatConsole>()!.MessageSend();
        Step(20);
    }

    private static InputField Input(GamePeer peer) => peer.World.FindComponent<ChatConsole>()!.message!.GetComponent<InputField>()!;

    private static IReadOnlyList<string> Lines(GamePeer peer) => peer.World.FindComponent<ChatConsole>()!.Lines;

    private static MotoController Own(GamePeer peer) =>
        Assert.Single(peer.SpawnedBikes(), b => b.IsOwner).SceneObject.GetComponent<MotoController>()!;

    private static MotoController Remote(GamePeer peer) =>
        Assert.Single(peer.SpawnedBikes(), b => !b.IsOwner).SceneObject.GetComponent<MotoController>()!;

    private void Step(int frames) => _room.Step(frames);

    public void Dispose() => _room.Dispose();
}
