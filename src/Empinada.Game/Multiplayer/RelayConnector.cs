using System.Collections;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Services;
using Empinada.Protocol;

namespace Empinada.Game.Multiplayer;

/// <summary>In the map scene: reads the play mode the menu stored and hosts an online room, joins one, or starts the local host; keeps a hosted room alive and cleans up when leaving.</summary>
public sealed class RelayConnector : NetworkedComponent, ITemplateChecked
{
    /// <summary>The tag of the network manager's scene object.</summary>
    public const string MultiplayerTag = "MultiplayerObj";

    /// <summary>The tag of the scene's loading screen, hidden once this peer is in its room.</summary>
    public const string LoadingScreenTag = "LoadingScreen";

    /// <summary>The local host's address.</summary>
    public const string LocalAddress = "127.0.0.1";

    /// <summary>The local host's port unless the settings or the command line choose another.</summary>
    public const ushort LocalPort = 27015;

    /// <summary>The lobby data key of the relay join code, readable by members only.</summary>
    public const string StartKey = "START_KEY";

    /// <summary>The public lobby data key of the host's app version.</summary>
    public const string VersionKey = "VERSION";

    /// <summary>The room name of a host who never entered one.</summary>
    public const string DefaultLobbyName = "Error.Name.null";

    /// <summary>The maximum players of a host who never chose them.</summary>
    public const int DefaultMaxPlayers = 5;

    /// <summary>Told to the player when the local host cannot start on <paramref name="port"/>.</summary>
    public static string LocalHostFailedText(int port) => $"Não foi possivel iniciar o jogo local. A porta {port} pode estar em uso por outro jogo aberto.";

    /// <summary>Hosting failed; the service's message follows.</summary>
    public const string HostingFailedText = "Não foi possivel estabelecer uma conexão com o servidor, por favor cheque sua conexão a internet. \nError message: ";

    /// <summary>Joining failed; the service's message follows.</summary>
    public const string JoiningFailedText = "Não foi possivel se conectar, Talvez o Host tenha fechado o servidor ou o servidor está cheio. \nError message: ";

    /// <summary>A joined client was told that the server stopped.</summary>
    public const string HostStoppedText = "O Host fechou o servidor inesperadamente";

    /// <summary>A joined client was disconnected.</summary>
    public const string HostClosedText = "O Host fechou o servidor.";

    /// <summary>The background watch took the host out of its room.</summary>
    public const string MinimisedText = "A sala foi fechada porque o jogo ficou minimizado por muito tempo.";

    /// <summary>The host's periodic relay check failed; the service's message follows.</summary>
    public const string HeartbeatFailedText = "Não foi possivel continuar uma conexão com o servidor, cheque se a sua conexão a internet é estavel. Se o problema persistir reinicie o jogo. \nMensagem de Erro: ";

    /// <summary>The loading screen shown while a room is being set up.</summary>
    public SceneObject? loadingScreen;

    /// <summary>The lobby of the current room; null until one was created or joined.</summary>
    public Lobby? lobby;

    /// <summary>The host's relay allocation; null on clients and on the local host.</summary>
    public RelayAllocation? lobbyAll;

    /// <summary>The play mode read at creation; -1 before.</summary>
    public int mode = -1;

    /// <summary>True while the app is in the background.</summary>
    public bool isInBackground;

    private readonly Dictionary<ulong, int> _slots = [];
    private NetworkManager? _manager;
    private bool _hosting;
    private bool _left;
    private bool _heartbeating;

    private bool Hosting => _hosting || IsHost;

    private ServicesClient? Client => World.Shared<OnlineServices>().Client;

    /// <inheritdoc />
    /// <remarks>At start-up rather than creation, so the network manager has set itself up first.</remarks>
    protected override void OnStart()
    {
        mode = Settings.GetInt(SettingsKeys.Mode, PlayMode.HostOnline);
        var id = Settings.GetString(SettingsKeys.Id, "");
        switch (mode)
        {
            case PlayMode.HostOnline:
                CreateRelay(true, true).LogFailure(Log, "Hosting");
                break;
            case PlayMode.JoinOnline:
                JoinRelay(id).LogFailure(Log, "Joining");
                break;
            case PlayMode.LocalHost:
                CreateServerLocal();
                break;
        }
    }

    /// <summary>Hosts a new online room: relay allocation, lobby with the join code, heartbeat and background watch, then the host.</summary>
    public async Task CreateRelay(bool createLobby, bool willAppearloadingScreen)
    {
        var manager = FindManager();
        if (manager == null)
            return;
        try
        {
            var online = World.Shared<OnlineServices>();
            await online.CallAsync(SignInIfNeeded);
            loadingScreen?.SetActive(willAppearloadingScreen);
            int maxPlayers = Settings.GetInt(SettingsKeys.LobbyMaxPlayers, DefaultMaxPlayers);
            // The room's first call finds the services again when the ones in use stopped answering; the rest go where it went.
            ServicesClient client = null!;
            lobbyAll = await online.CallAsync(c =>
            {
                client = c;
                return c.Relay.CreateAllocationAsync(maxPlayers);
            });
            if (IsDestroyed)
                return;
            manager.Transport.SetRelayServerData(RelayServerData.FromAllocation(lobbyAll));
            var name = Settings.GetString(SettingsKeys.LobbyName, DefaultLobbyName);
            var options = new CreateLobbyOptions { IsPrivate = false };
            var joinCode = await client.Relay.GetJoinCodeAsync(lobbyAll.AllocationId);
            options.Data[StartKey] = new LobbyDataEntry(joinCode, LobbyDataVisibility.Member);
            options.Data[VersionKey] = new LobbyDataEntry(World.App.VersionText, LobbyDataVisibility.Public);
            if (!createLobby || IsDestroyed)
                return;
            var created = await client.Lobbies.CreateLobbyAsync(name, maxPlayers, options);
            if (IsDestroyed)
            {
                // The map scene went away while the lobby was being made: do not leave it listed.
                _ = Quietly(client.Lobbies.DeleteLobbyAsync(created.Id), "deleting the lobby");
                return;
            }
            lobby = created;
            StartHeartbeat();
            StartRoutine(Checker());
            _hosting = true;
            _manager = manager;
            manager.ClientConnected += RememberSlot;
            manager.ClientDisconnected += ReportJoinerGone;
            if (!manager.StartHost())
                throw new InvalidOperationException("the host could not start on the relay");
            loadingScreen?.SetActive(false);
        }
        catch (Exception e) when (e is ServicesException or InvalidOperationException or ArgumentException)
        {
            // Failures other than the relay's have no text of their own; the hosting one fits them too.
            Log.Error($"Hosting failed: {e.Message}");
            BackToMenu(HostingFailedText + e.Message);
        }
    }

    /// <summary>Joins the room of the lobby <paramref name="lobbyId"/>: lobby, join code, relay, then the client.</summary>
    public async Task JoinRelay(string lobbyId)
    {
        var manager = FindManager();
        if (manager == null)
            return;
        loadingScreen?.SetActive(true);
        Log.Info("joining lobby: " + lobbyId);
        ServicesClient client;
        try
        {
            var online = World.Shared<OnlineServices>();
            await online.CallAsync(SignInIfNeeded);
            ServicesClient joined = null!;
            lobby = await online.CallAsync(c =>
            {
                joined = c;
                return c.Lobbies.JoinLobbyByIdAsync(lobbyId);
            });
            client = joined;
            Log.Info("Joined lobby");
        }
        catch (Exception e) when (e is ServicesException or InvalidOperationException)
        {
            JoinFailed(e);
            return;
        }
        if (IsDestroyed)
            return;
        try
        {
            Log.Info("joining relay server: ");
            if (!lobby.Data.TryGetValue(StartKey, out var code))
                throw new InvalidOperationException("the room carries no join code");
            var allocation = await client.Relay.JoinAllocationAsync(code.Value);
            if (IsDestroyed)
                return;
            manager.Transport.SetRelayServerData(RelayServerData.FromAllocation(allocation));
            _manager = manager;
            bool started = manager.StartClient();
            manager.ServerStopped += OnServerStopped;
            manager.ClientStopped += OnClientStopped;
            manager.ClientConnected += OnClientConnected;
            manager.ClientDisconnected += OnClientDisconnected;
            manager.ClientStarted += HideLoadingScreen;
            Log.Info("Joined Relay Server?: " + (started ? "True" : "False"));
            if (!started)
                throw new InvalidOperationException("the client could not start on the relay");
        }
        catch (Exception e) when (e is ServicesException or InvalidOperationException or ArgumentException)
        {
            JoinFailed(e);
        }
    }

    private static async Task<bool> SignInIfNeeded(ServicesClient client)
    {
        if (!client.IsSignedIn)
            await client.SignInAnonymouslyAsync();
        return true;
    }

    /// <summary>Starts a host on this machine at 127.0.0.1 (port from <see cref="LocalHostOptions"/>); when it stops, the menu comes back.</summary>
    public void CreateServerLocal()
    {
        var manager = FindManager();
        if (manager == null)
            return;
        var port = World.Shared<LocalHostOptions>().Resolve(Settings, Log);
        manager.Transport.SetConnectionData(LocalAddress, port);
        if (!manager.StartHost())
        {
            // Without this the player would sit in an empty map with nothing to ride.
            Log.Error($"The local host could not start on port {port}; back to the menu.");
            BackToMenu(LocalHostFailedText(port));
            return;
        }
        _hosting = true;
        _manager = manager;
        manager.ServerStopped += OnClientStopped;
        manager.ClientStopped += OnClientStopped;
    }

    /// <summary>The background watch: a host whose app stays in the background for about one watch step leaves the room.</summary>
    public IEnumerator Checker()
    {
        float step = World.Shared<RoomWatchTimings>().BackgroundWatchSeconds;
        yield return new WaitSeconds(step);
        while (true)
        {
            if (isInBackground)
            {
                Log.Info("Waiting for 10 seconds;");
                yield return new WaitSeconds(step);
                if (isInBackground)
                {
                    Log.Info("Leaving");
                    Settings.SetString(SettingsKeys.Error, MinimisedText);
                    Leave();
                    yield break;
                }
            }
            yield return new WaitSeconds(0.001f);
        }
    }

    /// <summary>The lobby heartbeat: checks that the relay allocation still answers, then keeps the lobby listed; ends once the app was
    /// seen in the background, and the return to the foreground starts it again while the host is still in its room.</summary>
    public IEnumerator LobbyHeartBeat(string lobbyID, float waitTimeSeconds)
    {
        _heartbeating = true;
        var delay = new WaitRealSeconds(waitTimeSeconds);
        while (!isInBackground)
        {
            var client = Client;
            if (client == null || lobbyAll == null)
                break;
            var check = client.Relay.GetJoinCodeAsync(lobbyAll.AllocationId);
            yield return new WaitForTask(check);
            if (!check.IsCompletedSuccessfully)
            {
                var message = check.Exception?.GetBaseException().Message ?? "the relay check was cancelled";
                Log.Error(message);
                Settings.SetString(SettingsKeys.Error, HeartbeatFailedText + message);
                Log.Info("Leaving");
                Leave();
                break;
            }
            Log.Info("Here");
            _ = Quietly(client.Lobbies.SendHeartbeatPingAsync(lobbyID), "the lobby heartbeat");
            yield return delay;
        }
        _heartbeating = false;
    }

    private void StartHeartbeat()
    {
        if (lobby != null)
            StartRoutine(LobbyHeartBeat(lobby.Id, World.Shared<RoomWatchTimings>().HeartbeatSeconds));
    }

    /// <summary>Leaves the room by destroying this component; bound to the map scene's leave control.</summary>
    public void DestroyThis() => World.Destroy(this);

    /// <inheritdoc />
    protected override void OnFocusChanged(bool hasFocus)
    {
        isInBackground = !hasFocus;
        Log.Info("Focus: " + (hasFocus ? "True" : "False"));
        // A heartbeat that ended in the background would let a room its host still rides in drop off the list.
        if (hasFocus && _hosting && mode == PlayMode.HostOnline && !_left && !_heartbeating)
            StartHeartbeat();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        World.Shared<Browser.ListAfterRoom>().Due = true;
        TearDownAsync(World.Scenes.IsUnloading).LogFailure(Log, "Leaving the room");
    }

    private async Task TearDownAsync(bool sceneReplaced)
    {
        bool host = Hosting;
        if (host && _manager != null)
        {
            // This handler brings the host back itself.
            _manager.ServerStopped -= OnClientStopped;
            _manager.ClientStopped -= OnClientStopped;
        }
        if (!_left)
        {
            _left = true;
            try
            {
                var leaving = LeaveLobby(host);
                if (leaving != null)
                {
                    // Quitting the game disposes the world right after this; the call must still reach the services.
                    World.App.FinishBeforeExit(leaving);
                    await leaving;
                }
            }
            catch (ServicesException e)
            {
                // Staying in the map over a failed lobby call would strand the player; the lobby expires without heartbeats.
                Log.Warning($"Leaving the lobby failed: {e.Message}");
            }
        }
        if (_manager is { IsDestroyed: false } && !sceneReplaced)
            World.Destroy(_manager.SceneObject);
        // Leaving the scene also stops networking; that is not a reason to load the menu again.
        if (host && !sceneReplaced)
            World.Scenes.Load(SceneIndex.Menu);
    }

    private void Leave()
    {
        bool host = Hosting;
        if (!_left)
        {
            _left = true;
            if (LeaveLobby(host) is { } leaving)
            {
                var quietly = Quietly(leaving, "leaving the lobby");
                World.App.FinishBeforeExit(quietly);
                World.Shared<Browser.ListAfterRoom>().Leaving = quietly;
            }
        }
        if (FindManagerObject() is { } managerObject)
            World.Destroy(managerObject);
        if (host)
            World.Scenes.Load(SceneIndex.Menu);
    }

    /// <summary>The host deletes its lobby, a client removes itself from the joined one; null when there is nothing to leave.</summary>
    private Task? LeaveLobby(bool host)
    {
        if (mode is not (PlayMode.HostOnline or PlayMode.JoinOnline) || Client is not { } client)
            return null;
        if (host)
            return lobby == null ? null : client.Lobbies.DeleteLobbyAsync(lobby.Id);
        var lobbyId = Settings.GetString(SettingsKeys.Id, "");
        return lobbyId.Length == 0 || client.PlayerId == null ? null : client.Lobbies.RemovePlayerAsync(lobbyId, client.PlayerId);
    }

    private async Task Quietly(Task call, string what)
    {
        try
        {
            await call;
        }
        catch (ServicesException e)
        {
            Log.Warning($"{what} failed: {e.Message}");
        }
    }

    private NetworkManager? FindManager()
    {
        var manager = FindManagerObject()?.GetComponent<NetworkManager>();
        if (manager == null)
            Log.Error($"{this}: no network manager on an object tagged \"{MultiplayerTag}\"; no room can start.");
        return manager;
    }

    private SceneObject? FindManagerObject() => World.FindWithTag(MultiplayerTag);

    private void JoinFailed(Exception e)
    {
        Log.Error($"Joining failed: {e.Message}");
        BackToMenu(JoiningFailedText + e.Message);
    }

    private void OnServerStopped(bool wasHost)
    {
        LoadMenu();
        Settings.SetString(SettingsKeys.Error, HostStoppedText);
    }

    private void OnClientStopped(bool wasHost) => LoadMenu();

    private void OnClientConnected(ulong clientId) => HideLoadingScreen();

    private void RememberSlot(ulong clientId)
    {
        if (_manager?.RelaySlotOf(clientId) is { } slot)
            _slots[clientId] = slot;
    }

    // A joiner that crashed or lost its connection still holds a lobby seat; telling the relay frees it at once.
    private void ReportJoinerGone(ulong clientId)
    {
        if (_slots.Remove(clientId, out int slot) && Client is { } client && lobbyAll != null)
            _ = Quietly(client.Relay.ReportJoinerGoneAsync(lobbyAll.AllocationId, slot), "reporting a joiner gone");
    }

    private void OnClientDisconnected(ulong clientId) => Settings.SetString(SettingsKeys.Error, HostClosedText);

    private void HideLoadingScreen() => World.FindWithTag(LoadingScreenTag)?.SetActive(false);

    private void LoadMenu()
    {
        if (!World.Scenes.IsUnloading)
            World.Scenes.Load(SceneIndex.Menu);
    }

    private void BackToMenu(string message)
    {
        World.Scenes.Load(SceneIndex.Menu);
        Settings.SetString(SettingsKeys.Error, message);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((loadingScreen, nameof(loadingScreen)));
}
