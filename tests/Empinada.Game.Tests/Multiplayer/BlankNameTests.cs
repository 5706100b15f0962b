/*
 * Joins a client to a host named Bia, sends one chat line from the client's bike, and checks the
 * name that the host's plate and both consoles show for it. The blank comes either from the
 * client's settings or from the replicated name value.
 */
using Empinada.Engine.Networking;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using ChatConsole = Empinada.Game.Multiplayer.Chat.Console;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>A rider with no usable name, stored blank on their device or published blank by their bike, goes by the default name.</summary>
public sealed class BlankNameTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("Ana", true)]
    public void ABlankNameShowsAsTheDefaultNameOnThePlateAndInChat(string stored, bool publishedBlank)
    {
        using var room = new LocalRoom(13, 14, s => s.SetString(SettingsKeys.PlayerName, stored), hostSettings: s => s.SetString(SettingsKeys.PlayerName, "Bia"));
        room.Step(10);
        var own = Bike(room.Client, owned: true);
        // An empty or all-space setting has already become the default by the time the bike
        // publishes it, so the blank value is written by hand for the rider stored as Ana.
        if (publishedBlank)
            own.playerName.Value = new FixedText32("");
        else
            Assert.Equal(SettingsKeys.DefaultPlayerName, own.playerName.Value.Value);
        own.message.Value = new FixedText512("oi");
        static IReadOnlyList<string> Lines(GamePeer peer) => peer.World.FindComponent<ChatConsole>()!.Lines;
        room.StepUntil(() => Lines(room.Host).Count > 0, "the client's line on the host");
        // The wait above watches the host's console alone, while the client's lines are checked
        // below too.
        room.Step(2);
        var copy = Bike(room.Host, owned: false);
        Assert.Equal(SettingsKeys.DefaultPlayerName, copy.NamePlateLabel!.Text);
        foreach (var peer in new[] { room.Host, room.Client })
            Assert.Equal(["Guest: oi"], Lines(peer));
    }

    private static MotoController Bike(GamePeer peer, bool owned) =>
        Assert.Single(peer.SpawnedBikes(), b => b.IsOwner == owned).SceneObject.GetComponent<MotoController>()!;
}
