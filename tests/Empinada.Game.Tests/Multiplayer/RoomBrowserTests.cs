/*
 * Drives the menu's room browser and reads back what its panels, settings and scene loads show.
 * Services start afresh for each test; PlayerAsync signs in separate players, RoomAsync makes
 * their lobbies, and Menu opens the menu scene for one of them. Answers arrive in real time while
 * the game advances by frames, so tests that need them go through StepUntil. Other tests give the
 * menu no client, or check the version rule and a single panel directly.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Browser;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Services.Limits;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>The menu's room browser against the real services on loopback.</summary>
public sealed class RoomBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RunningServices _services = null!;
    private readonly List<IDisposable> _owned = [];

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients take the address from the running
    /// services. Rate limits are off because a test signs in many players and makes many rooms in
    /// quick succession.
    /// </summary>
    public async Task InitializeAsync() => _services = await ServicesHost.StartAsync(new ServicesOptions
    {
        HttpPort = 0,
        RelayPort = 0,
        RelayThreads = 1,
        RateLimits = new RateLimits { Enabled = false },
    });

    public async Task DisposeAsync()
    {
        // Clients go before the services they are connected to.
        foreach (var o in _owned)
            o.Dispose();
        await _services.DisposeAsync();
    }

    [Fact]
    public async Task RoomsAreListedNewestFirstFullOnesTooAndScrollingToTheEndLoadsOneMorePage()
    {
        // Every room has a host of its own, as rooms do: one player may host only a few lobbies at once.
        var host = await PlayerAsync();
        // Sala11 is made last and holds two players, so it is both the newest room and the one
        // that can be filled by a single guest.
        for (int i = 0; i < 12; i++)
            await RoomAsync(i == 11 ? host : await PlayerAsync(), $"Sala{i}", i == 11 ? 2 : 5, AppServices.Version);
        // The newest room is full.
        var newest = (await host.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.First(l => l.Name == "Sala11");
        await (await PlayerAsync()).Lobbies.JoinLobbyByIdAsync(newest.Id);

        using var peer = Menu(await PlayerAsync(), out var manager);
        Assert.Empty(Panels(peer));
        manager.Refresh();
        // A page holds ten rooms: of Sala0 to Sala11, the first shows Sala11 down to Sala2.
        StepUntil(peer, () => Panels(peer).Count == 10);
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => $"Sala{i}"), Names(peer));
        Assert.Equal("2/2", Label(Panels(peer)[0].PlayerCount));

        var list = peer.World.Find("Canvas Menu/Salas/Lista")!.GetComponent<ScrollList>()!;
        peer.Step(1);
        // Halfway down starts nothing; only reaching the end, position 0, begins loading the next
        // page.
        list.VerticalNormalizedPosition = 0.5f;
        Assert.False(manager.refreshing);
        list.VerticalNormalizedPosition = 0f;
        Assert.True(manager.refreshing);
        // Asking again while a page is loading must not start a second load; the single
        // "Completing" message checked below proves it.
        manager.Continue(0f);
        // The page waits 1.2 s of real time first.
        peer.Step(GameStep.FramesIn(1.1f));
        Assert.Equal(10, Panels(peer).Count);
        StepUntil(peer, () => !manager.refreshing);
        Assert.Equal(Enumerable.Range(0, 12).Reverse().Select(i => $"Sala{i}"), Names(peer));
        Assert.Single(peer.Log.Messages(LogLevel.Info), m => m == "Completing");

        // The last page had no continuation: scrolling further asks for nothing.
        manager.Continue(0f);
        Assert.False(manager.refreshing);

        // A refresh starts over from the first page, so the list shrinks from twelve panels to
        // ten.
        manager.Refresh();
        StepUntil(peer, () => Names(peer).SequenceEqual(Enumerable.Range(2, 10).Reverse().Select(i => $"Sala{i}")));
    }

    [Fact]
    public async Task ARoomOfAnotherVersionIsRedAndRefusesToJoinWhileOneOfOursJoinsAndLoadsTheMap()
    {
        var host = await PlayerAsync();
        string ours = await RoomAsync(host, "Nossa", 5, AppServices.Version);
        // Made second, so it is the newer room and comes first in the list.
        await RoomAsync(host, "Nova", 5, "999.999");

        using var peer = Menu(await PlayerAsync(), out var manager);
        var loaded = new List<int>();
        // Subscribed after Menu has loaded its scene, so the list holds only loads caused by
        // joining.
        peer.World.Scenes.Loaded += s => loaded.Add(s.BuildIndex);
        manager.Refresh();
        StepUntil(peer, () => Panels(peer).Count == 2);
        var (other, own) = (Panels(peer)[0], Panels(peer)[1]);
        Assert.Equal(("v999.999", ServerPanelManager.OtherVersionColor), (other.Version!.Value, other.SceneObject.GetComponent<Image>()!.Color));
        Assert.Equal("v" + AppServices.Version, own.Version!.Value);
        Assert.NotEqual(ServerPanelManager.OtherVersionColor, own.SceneObject.GetComponent<Image>()!.Color);
        peer.Step(1);
        Assert.True(manager.DesatualizadoMessage!.ActiveSelf);
        Assert.Equal(0, peer.World.Settings.GetInt(SettingsKeys.Message));

        other.Join();
        peer.Step(1);
        Assert.Empty(loaded);
        // A refused join must leave no play mode behind, since that setting goes with entering the
        // map.
        Assert.False(peer.World.Settings.HasKey(SettingsKeys.Mode));

        own.Join();
        // Join stores the mode and lobby id at once; the map loads in the following step.
        Assert.Equal((PlayMode.JoinOnline, ours), (peer.World.Settings.GetInt(SettingsKeys.Mode), peer.World.Settings.GetString(SettingsKeys.Id)));
        peer.Step(1);
        Assert.Equal(SceneIndex.Map, loaded[0]);
    }

    [Fact]
    public async Task OpeningTheMenuTakesThePlayerOutOfLobbiesTheyAreStillIn()
    {
        var host = await PlayerAsync();
        string id = await RoomAsync(host, "Velha", 5, AppServices.Version);
        var guest = await PlayerAsync();
        await guest.Lobbies.JoinLobbyByIdAsync(id);

        using var peer = Menu(guest, out _);
        // The condition is synchronous, so it blocks on the query's result.
        StepUntil(peer, () => guest.Lobbies.GetJoinedLobbiesAsync().Result.Count == 0);
        // Only the guest is taken out: the host stays, which leaves one player in the room.
        Assert.Equal(1, (await host.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single().PlayerCount);
    }

    [Fact]
    public void WithoutASignedInClientRefreshListsNothing()
    {
        using var peer = Menu(null, out var manager);
        manager.Refresh();
        peer.Step(5);
        Assert.Empty(Panels(peer));
        Assert.Empty(peer.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Accepted names have 2 to 12 characters: Sala_1234567 is exactly 12 and passes, Sala_12345678
    /// is 13 and fails. Spaces, braces and accented letters are refused, while a trailing
    /// zero-width space is accepted and stored with the name.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("ab", true)]
    [InlineData("Sala_123456Z", true)]
    [InlineData("Sala_1234567", true)]
    [InlineData("Sala_12345678", false)]
    [InlineData("com espaco", false)]
    [InlineData("Sala{}", false)]
    [InlineData("Salé", false)]
    [InlineData("ab\u200B", true)]
    public void TheHostButtonStoresTheRoomAndLoadsTheMapOnlyForAnAcceptedName(string name, bool accepted)
    {
        using var peer = Menu(null, out var manager);
        var loaded = new List<int>();
        peer.World.Scenes.Loaded += s => loaded.Add(s.BuildIndex);
        peer.World.Find("Canvas Menu/Salas/Nome da sala")!.GetComponent<InputField>()!.Text = name;
        manager.Host();
        peer.Step(1);
        var settings = peer.World.Settings;
        // The warning shows exactly when the name is refused.
        Assert.Equal(!accepted, manager.warning!.ActiveSelf);
        if (accepted)
        {
            // Five is the player count stored when the dropdown has not been touched.
            Assert.Equal((PlayMode.HostOnline, name, 5), (settings.GetInt(SettingsKeys.Mode), settings.GetString(SettingsKeys.LobbyName), settings.GetInt(SettingsKeys.LobbyMaxPlayers)));
            Assert.Equal([SceneIndex.Map], loaded.Take(1));
        }
        else
        {
            // A refused name must not leave a half-written room: none of the three settings may
            // exist.
            Assert.False(settings.HasKey(SettingsKeys.Mode) || settings.HasKey(SettingsKeys.LobbyName) || settings.HasKey(SettingsKeys.LobbyMaxPlayers));
            Assert.Empty(loaded);
        }
    }

    [Fact]
    public void TheChosenPlayerCountIsStored()
    {
        using var peer = Menu(null, out var manager);
        peer.World.Find("Canvas Menu/Salas/Nome da sala")!.GetComponent<InputField>()!.Text = "Sala";
        // The dropdown's value is a position in PlayerCounts, not the number of players itself.
        peer.World.Find("Canvas Menu/Salas/Jogadores")!.GetComponent<Dropdown>()!.Value = RoomBrowserIndex(10);
        manager.Host();
        Assert.Equal(10, peer.World.Settings.GetInt(SettingsKeys.LobbyMaxPlayers));
    }

    /// <summary>
    /// Dots are dropped and the rest compared as a number: 1.10 becomes 110 and beats 1.9 as 19,
    /// and 1.2.1 as 121 beats 1.20 as 120. If either side is not a plain number, the room does not
    /// count as newer.
    /// </summary>
    [Theory]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.20", "1.2.1", true)]
    [InlineData("DEV", "9.9", false)]
    [InlineData("1.0", "dev", false)]
    [InlineData("1.0", "1.0-beta", false)]
    [InlineData("1.0", "1.0", false)]
    public void ARoomCountsAsNewerByItsVersionWithoutDots(string own, string room, bool newer)
    {
        Assert.Equal(newer, VersionRule.RoomIsNewer(room, own));
        // Joining needs identical version text, so a room can be neither newer nor joinable, as
        // with DEV and 9.9.
        Assert.Equal(own == room, VersionRule.CanJoin(room, own));
    }

    [Fact]
    public void TheLastFillRowThatAppliesPicksThePictureAndThePreviewUsesItsOwnFill()
    {
        using var peer = new GamePeer();
        var (half, low, high) = (new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1));
        ServerPanelManager panel = null!;
        peer.World.Build(() =>
        {
            var o = peer.World.CreateObject("Painel");
            var indicator = o.AddComponent(new Image());
            var count = peer.World.CreateObject("Contagem", Vector3.Zero, o.Transform);
            count.AddComponent(new Text());
            panel = o.AddComponent(new ServerPanelManager
            {
                lobby = new Lobby { Id = "x", Name = "Sala", PlayerCount = 2, MaxPlayers = 4 },
                Indicator = indicator,
                PlayerCount = count,
                Indicators = [new(0f, 0.5f, low), new(0.5f, 1f, half)],
            });
            return o;
        });
        // Two of four players is a fill of 0.5, which lies in both rows; the later row wins.
        Assert.Same(half, panel.Indicator!.Texture);
        Assert.Equal("2/4", Label(panel.PlayerCount));
        panel.Indicators = [new(0f, 0.2f, low), new(0.9f, 1f, high)];
        panel.PlayerModifier = 0.1f;
        panel.simulate = true;
        peer.Step(1);
        Assert.Same(low, panel.Indicator.Texture);
        Assert.Equal("16/4", Label(panel.PlayerCount));
        // A fill of 0.5 lies in neither 0 to 0.2 nor 0.9 to 1, so the picture stays as it was.
        panel.PlayerModifier = 0.5f;
        peer.Step(1);
        Assert.Same(low, panel.Indicator.Texture);
    }

    private static int RoomBrowserIndex(int players) => Game.Content.Scenes.RoomBrowserUi.PlayerCounts.ToList().IndexOf(players);

    /// <summary>
    /// Each call signs in anonymously on a new client and so gives a different player. The client
    /// is recorded for DisposeAsync, so callers need not dispose it.
    /// </summary>
    private async Task<ServicesClient> PlayerAsync()
    {
        var client = new ServicesClient(_services.HttpAddress);
        _owned.Add(client);
        await client.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>
    /// The version travels as lobby data under VERSION, from which the panel decides its colour and
    /// whether joining is allowed.
    /// </summary>
    private static async Task<string> RoomAsync(ServicesClient host, string name, int max, string version) =>
        (await host.Lobbies.CreateLobbyAsync(name, max, new CreateLobbyOptions { Data = { ["VERSION"] = new(version) } })).Id;

    /// <summary>
    /// The client has to be in place before the scene loads, because opening the menu already uses
    /// it to leave old lobbies. The caller owns the returned peer.
    /// </summary>
    private static GamePeer Menu(ServicesClient? client, out MultiplayerManager manager)
    {
        var peer = new GamePeer();
        peer.World.Shared<OnlineServices>().Client = client;
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        manager = peer.World.FindComponent<MultiplayerManager>()!;
        return peer;
    }

    /// <summary>
    /// Destroyed panels are skipped, so a list being rebuilt is not counted together with its old
    /// entries.
    /// </summary>
    private static List<ServerPanelManager> Panels(GamePeer peer) =>
        [.. peer.World.FindComponent<MultiplayerManager>()!.ContentParent!.Children
            .Select(c => c.SceneObject.GetComponent<ServerPanelManager>()!)
            .Where(p => !p.IsDestroyed)];

    private static List<string> Names(GamePeer peer) => [.. Panels(peer).Select(p => Label(p.ServerName))];

    private static string Label(SceneObject? o) => o!.GetComponentInChildren<Text>()!.Value;

    /// <summary>
    /// The short sleep gives the services real time to answer between frames; stepping alone would
    /// only advance game time.
    /// </summary>
    private static void StepUntil(GamePeer peer, Func<bool> done) =>
        Patience.StepUntil(done, () =>
        {
            peer.Step(1);
            Thread.Sleep(2);
        }, () => "timed out waiting for the services");
}
