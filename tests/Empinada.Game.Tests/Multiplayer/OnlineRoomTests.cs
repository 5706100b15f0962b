/*
 * Plays whole online rooms against lobby and relay services started in this process.
 * InitializeAsync starts them for each test; Host and Joiner then build a signed-in peer, store
 * the play mode and room settings, and load the map, which makes the game connect by itself. Until
 * steps the given peers with short real pauses until a condition holds, since the answers come
 * over real sockets. The outcome is read from the peers' scenes and bikes, from the menu's message
 * box, and from a separate signed-in client that queries the lobby list. Two tests start a further
 * set of services of their own.
 */
using System.Net;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Browser;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Services.Limits;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>Online rooms against the real services on loopback: hosting through lobby and relay, joining by lobby id, and how rooms end.</summary>
[Collection(OnlineRoomsCollection.Name)]
public sealed class OnlineRoomTests : IAsyncLifetime
{
    private readonly List<GamePeer> _peers = [];
    private RunningServices _services = null!;
    /// <summary>
    /// Set by the test that stops the services itself, so that DisposeAsync does not dispose them a
    /// second time.
    /// </summary>
    private bool _servicesStopped;

    public async Task InitializeAsync() => _services = await StartServicesAsync();

    public async Task DisposeAsync()
    {
        // Peers go first, while the services they are connected to are still running.
        foreach (var peer in _peers)
            peer.Dispose();
        if (!_servicesStopped)
            await _services.DisposeAsync();
    }

    [Fact]
    public async Task StartUpStartsTheServicesInProcessWhenNothingAnswersAndSignsIn()
    {
        // Without a sign-in the peer has no services client, and GamePeer points its local address
        // at a port where nothing listens. Startup therefore has to fall through to StartLocal.
        var peer = Peer(signIn: false);
        RunningServices? started = null;
        var setup = peer.World.Shared<OnlineServicesSetup>();
        // Starts a second set beside _services and keeps the handle in started, so the address can
        // be compared and the finally block can shut it down even when the wait fails.
        setup.StartLocal = async _ =>
        {
            started = await StartServicesAsync();
            return started.HttpAddress;
        };
        peer.World.Scenes.LoadNow(SceneIndex.Startup);
        try
        {
            Until(() => peer.World.Shared<OnlineServices>().IsSignedIn, "signed in", peer);
            Assert.Equal(started!.HttpAddress, peer.World.Shared<OnlineServices>().Client!.BaseAddress);
        }
        finally
        {
            if (started != null)
                await started.DisposeAsync();
        }
    }

    [Fact]
    public async Task AHostedRoomIsListedWithItsVersionAndAJoinerRidesInItUntilTheHostLeaves()
    {
        var host = Host("Sala do Zé", 4);
        var connector = Connector(host);
        // The bike and the lobby are both awaited, since the checks below read both.
        Until(() => host.SpawnedBikes().Count == 1 && connector.lobby != null, "the host's bike", host);
        Assert.True(host.Manager!.IsHost);
        Assert.Equal(4, connector.lobbyAll!.MaxConnections);

        // The outsider is signed in but not in the room, so it sees what a player browsing the
        // list would see.
        using var outsider = await SignedInClientAsync();
        var listed = Assert.Single((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results);
        Assert.Equal("Sala do Zé", listed.Name);
        Assert.Equal(4, listed.MaxPlayers);
        Assert.Equal(host.World.App.VersionText, listed.Data[RelayConnector.VersionKey].Value);
        // The start entry must stay out of the public listing. The joiner, as a member of the
        // lobby, does see it, with the same value as the host has, as checked further down.
        Assert.False(listed.Data.ContainsKey(RelayConnector.StartKey));

        var client = Joiner(listed.Id);
        Until(() => host.SpawnedBikes().Count == 2 && client.SpawnedBikes().Count == 2, "both bikes on both peers", host, client);
        Assert.Equal(connector.lobby!.Data[RelayConnector.StartKey].Value, Connector(client).lobby!.Data[RelayConnector.StartKey].Value);
        Assert.Null(client.World.FindWithTag(MapScene.LoadingScreenTag));
        Assert.Single(client.SpawnedBikes(), b => b.IsOwner);

        // The host leaves through the map's leave button.
        LeaveHud.Of(host.World)!.Press();
        Until(() => InMenu(host) && InMenu(client), "both back in the menu", host, client);
        Assert.Equal(RelayConnector.HostClosedText, MenuMessage(client));
        // The host left by choice, so its menu shows no message, while the client is told that the
        // host closed the room.
        Assert.Null(MenuMessage(host));
        Assert.Empty((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results);
    }

    [Fact]
    public async Task AJoinerWhoLeavesIsTakenOffTheLobbyAndReturnsToTheMenuWhileTheRoomGoesOn()
    {
        var host = Host("Sala", 3);
        Until(() => host.SpawnedBikes().Count == 1 && Connector(host).lobby != null, "the host running", host);
        var client = Joiner(Connector(host).lobby!.Id);
        Until(() => host.SpawnedBikes().Count == 2 && client.SpawnedBikes().Count == 2, "both bikes on both peers", host, client);
        using var outsider = await SignedInClientAsync();
        Assert.Equal(2, Assert.Single((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results).PlayerCount);

        // Destroying the connector is how the joiner leaves here: it returns to the menu and its
        // bike disappears from the host.
        Connector(client).DestroyThis();
        Until(() => InMenu(client) && host.SpawnedBikes().Count == 1, "the joiner gone", host, client);
        // The lobby call that removes the joiner may still be on its way when the menu opens.
        await Patience.UntilAsync(async () =>
        {
            client.Step();
            return Assert.Single((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results).PlayerCount == 1;
        }, "the lobby to count one player");
        Assert.Equal(SceneIndex.Map, host.World.Scenes.Active!.BuildIndex);
        Assert.True(host.Manager!.IsHost);
        // Back in the menu, the room list fills without the refresh button.
        Until(() => client.World.FindComponents<ServerPanelManager>().Any(p => p.lobby?.Name == "Sala"), "the room listed in the joiner's menu", host, client);
    }

    [Fact]
    public void AJoinerOfAFullRoomIsSentBackWithTheCapacityMessage()
    {
        // The host counts towards the limit, so a room for one is full as soon as it exists.
        var host = Host("Cheia", 1);
        Until(() => Connector(host).lobby != null && host.SpawnedBikes().Count == 1, "the host running", host);
        var client = Joiner(Connector(host).lobby!.Id);
        Until(() => InMenu(client), "the joiner back in the menu", host, client);
        // The stored joining text carries the service's "lobby is full", which the menu's wallet shows translated.
        Assert.Equal(DinheiroCarteira.FullLobbyText, MenuMessage(client));
    }

    [Fact]
    public async Task ARelayRefusalReturnsTheHostWithTheHostingMessageAndListsNoRoom()
    {
        // A limit of zero players is what the service refuses, which makes hosting fail before any
        // room is listed.
        var host = Host("Sala", 0);
        Until(() => InMenu(host), "the host back in the menu", host);
        Assert.StartsWith(RelayConnector.HostingFailedText, MenuMessage(host));
        // The prefix alone would pass the check above, so the length proves that the service's
        // reason was added after it.
        Assert.True(MenuMessage(host)!.Length > RelayConnector.HostingFailedText.Length, "the service's reason is missing");
        using var outsider = await SignedInClientAsync();
        Assert.Empty((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results);
    }

    [Fact]
    public void JoiningARoomThatIsGoneReturnsWithTheJoiningMessage()
    {
        var client = Joiner("no-such-lobby");
        Until(() => InMenu(client), "the joiner back in the menu", client);
        // The service's failure names the join, so the wallet shows its translation of it.
        Assert.Equal(DinheiroCarteira.GoneLobbyText, MenuMessage(client));
    }

    [Fact]
    public async Task AHostWhoseServicesStopReturnsToTheMenuWithTheConnectionCheckMessage()
    {
        var host = Host("Sala", 3);
        Until(() => host.SpawnedBikes().Count == 1 && Connector(host).lobby != null, "the host running", host);
        // The flag is set before the call, so the clean-up leaves these services alone whatever
        // happens next.
        _servicesStopped = true;
        await _services.DisposeAsync();
        Until(() => InMenu(host), "the host back in the menu", host);
        Assert.StartsWith(RelayConnector.HeartbeatFailedText, MenuMessage(host));
        Assert.Null(host.Manager);
    }

    [Fact]
    public void AHostLeftInTheBackgroundLeavesAndAShortAbsenceKeepsTheRoom()
    {
        var host = Host("Sala", 2);
        Until(() => host.SpawnedBikes().Count == 1 && Connector(host).lobby != null, "the host running", host);
        host.World.SetFocus(false);
        // These few frames stand for the short absence. The 30 frames after the focus returns
        // leave time to notice a host that wrongly leaves late.
        host.Step(6);
        host.World.SetFocus(true);
        host.Step(30);
        Assert.Equal(SceneIndex.Map, host.World.Scenes.Active!.BuildIndex);
        // This time the focus does not come back, so the background watch runs to its end and the
        // host leaves.
        host.World.SetFocus(false);
        Until(() => InMenu(host), "the host back in the menu", host);
        Assert.Equal(RelayConnector.MinimisedText, MenuMessage(host));
    }

    [Fact]
    public async Task AHostMinimisedAcrossAHeartbeatBeatsAgainOnceBackAndItsRoomIsStillListedAMinuteLater()
    {
        // The services' clock follows the host's game time, so the listing's expiry is measured in it, at the game's own timings.
        var clock = new Ads.ManualClock();
        // The services, the host's client and the outsider all get this one clock, so they agree
        // on the time when sessions and listings are judged.
        await using var services = await StartServicesAsync(clock);
        var host = Host("Sala", 2, services, clock);
        var timings = host.World.Shared<RoomWatchTimings>();
        // Peer had shortened these to 0.2 and 0.25 seconds. The longer values go in before the
        // host's first step.
        timings.HeartbeatSeconds = 13f;
        timings.BackgroundWatchSeconds = 10f;
        Until(() => host.SpawnedBikes().Count == 1 && Connector(host).lobby != null, "the host running", host);
        using var outsider = await SignedInClientAsync(services, clock);

        // Until does not move the clock; only Ride does. Fifteen seconds in the background outlast
        // the 13-second heartbeat, so one falls due wherever its cycle stood, yet stay below the
        // 20 seconds of two watch steps.
        Ride(host, clock, 1f);
        host.World.SetFocus(false);
        // A heartbeat falls due while the window is minimised, short of the background watch's two steps.
        Ride(host, clock, 15f);
        // The log line proves that the focus loss was noticed; without it the test could pass with
        // the window never treated as minimised.
        Assert.Contains("Focus: False", host.Log.Messages(Engine.Core.LogLevel.Info));
        host.World.SetFocus(true);
        Ride(host, clock, 60f);

        Assert.True(SceneIndex.Map == host.World.Scenes.Active!.BuildIndex, "the host left its room; log: " + string.Join(" | ", host.Log.Entries.Select(e => e.Message)));
        var listed = Assert.Single((await outsider.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results);
        Assert.Equal(Connector(host).lobby!.Id, listed.Id);
    }

    /// <summary>Steps <paramref name="peer"/> through <paramref name="seconds"/> of game time, moving the services' clock along with it.</summary>
    private static void Ride(GamePeer peer, Ads.ManualClock clock, float seconds)
    {
        // One frame of game time moves the clock by the same amount, so the two stay in step. The
        // pause is real time, in which service calls can complete.
        for (int i = 0; i < GameStep.FramesIn(seconds); i++)
        {
            peer.Step();
            clock.Advance(TimeSpan.FromSeconds(GameStep.Frame));
            Thread.Sleep(1);
        }
    }

    private static async Task<RunningServices> StartServicesAsync(TimeProvider? clock = null) =>
        // The watch timings are shortened here, so the per-player rate limits would trip on the heartbeats.
        await ServicesHost.StartAsync(new ServicesOptions
        {
            BindAddress = IPAddress.Loopback, HttpPort = 0, RelayPort = 0, RateLimits = new RateLimits { Enabled = false }, Clock = clock ?? TimeProvider.System,
            // The relay hears the host's transport in real time, which a test clock outruns; the lobby's expiry is what follows that clock.
            RelayIdleTimeout = clock == null ? new ServicesOptions().RelayIdleTimeout : TimeSpan.FromMinutes(10),
        });

    private async Task<ServicesClient> SignedInClientAsync(RunningServices? services = null, TimeProvider? clock = null)
    {
        // Callers that pass nothing get the services of the current test and the system clock.
        var client = new ServicesClient((services ?? _services).HttpAddress, new ServicesClientOptions { Clock = clock ?? TimeProvider.System });
        await client.SignInAnonymouslyAsync();
        return client;
    }

    private GamePeer Peer(bool signIn = true, RunningServices? services = null, TimeProvider? clock = null)
    {
        // The seed is taken before the peer is added, so the first peer gets 1, the second 2, and
        // their worlds differ. The list is what gets them disposed.
        var peer = new GamePeer(seed: _peers.Count + 1, realBikes: true);
        _peers.Add(peer);
        // Short watch steps so the room's timers run within a test.
        var timings = peer.World.Shared<RoomWatchTimings>();
        timings.HeartbeatSeconds = 0.2f;
        timings.BackgroundWatchSeconds = 0.25f;
        if (signIn)
        {
            // Waits for the sign-in to finish, so the client is in place before Host or Joiner
            // loads the map.
            var client = SignedInClientAsync(services, clock).Result;
            peer.World.Shared<OnlineServices>().Client = client;
        }
        return peer;
    }

    /// <summary>
    /// The settings must be stored before the map loads, because the map acts on the mode it finds
    /// there. The caller still has to step the peer for the room to open.
    /// </summary>
    private GamePeer Host(string name, int maxPlayers, RunningServices? services = null, TimeProvider? clock = null)
    {
        var peer = Peer(services: services, clock: clock);
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.HostOnline);
        peer.World.Settings.SetString(SettingsKeys.LobbyName, name);
        peer.World.Settings.SetInt(SettingsKeys.LobbyMaxPlayers, maxPlayers);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        return peer;
    }

    /// <summary>
    /// Stores bike 1 and the lobby's id before loading the map. It takes no services or clock, so a
    /// joiner uses those of the current test.
    /// </summary>
    private GamePeer Joiner(string lobbyId)
    {
        var peer = Peer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.JoinOnline);
        peer.World.Settings.SetString(SettingsKeys.Id, lobbyId);
        peer.World.Settings.SetInt(SettingsKeys.IdBike, 1);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        return peer;
    }

    private static RelayConnector Connector(GamePeer peer) => peer.World.FindComponent<RelayConnector>()!;

    private static bool InMenu(GamePeer peer) => peer.World.Scenes.Active!.BuildIndex == SceneIndex.Menu;

    /// <summary>
    /// Gives null when the menu has no message box, which is how a return without a message is
    /// recognised.
    /// </summary>
    private static string? MenuMessage(GamePeer peer) => peer.World.Find("Caixa de erro/Mensagem")?.GetComponent<Text>()!.Value;

    /// <summary>Steps the peers frame by frame, giving the services' answers real time to arrive, until <paramref name="done"/> holds.</summary>
    private static void Until(Func<bool> done, string what, params GamePeer[] peers) =>
        Patience.StepUntil(done, () =>
        {
            // All peers advance one frame per round, so a host and a joiner progress together. A
            // peer left out of the call stands still, and its timers with it.
            foreach (var peer in peers)
                peer.Step();
            // Without this pause the frames could run far ahead of the sockets. On a timeout the
            // logs are joined peer by peer, so the last 30 entries favour the peer passed last.
            Thread.Sleep(1);
        }, () => $"timed out waiting for {what}; log: {string.Join(" | ", peers.SelectMany(p => p.Log.Entries.Select(e => e.Message)).TakeLast(30))}");
}

/// <summary>The online-room tests wait on real sockets and service calls, so they run on their own rather than beside the
/// physics-heavy test classes, whose load would otherwise stretch their timings.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineRoomsCollection
{
    /// <summary>
    /// The test class and the definition both refer to this constant, so the name that ties them
    /// together cannot drift apart.
    /// </summary>
    public const string Name = "Online rooms";
}
