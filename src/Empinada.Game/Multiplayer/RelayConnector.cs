using Empinada.Engine.Core;
using Empinada.Engine.Networking;

namespace Empinada.Game.Multiplayer;

/// <summary>In the map scene: reads the play mode the menu stored and connects accordingly; here the local host, online rooms come later.</summary>
public sealed class RelayConnector : NetworkedComponent
{
    /// <summary>The tag of the network manager's scene object.</summary>
    public const string MultiplayerTag = "MultiplayerObj";

    /// <summary>The local host's address.</summary>
    public const string LocalAddress = "127.0.0.1";

    /// <summary>The local host's port.</summary>
    public const ushort LocalPort = 27015;

    /// <summary>Told to the player when a mode of this build cannot play yet.</summary>
    public const string OnlineUnavailableText = "As salas online ainda não estão disponíveis nesta versão. Use \"Jogar\" para jogar no seu computador.";

    /// <summary>Told to the player when the local host cannot start, with the reason after it.</summary>
    public const string LocalHostFailedText = "Não foi possivel iniciar o jogo local. A porta 27015 pode estar em uso por outro jogo aberto.";

    /// <summary>The loading screen shown while a room is being set up.</summary>
    public SceneObject? loadingScreen;

    /// <summary>The play mode read at creation; -1 before.</summary>
    public int mode = -1;

    private NetworkManager? _hosted;

    /// <inheritdoc />
    /// <remarks>At start-up rather than creation, so the network manager has set itself up first.</remarks>
    protected override void OnStart()
    {
        mode = Settings.GetInt(SettingsKeys.Mode, PlayMode.HostOnline);
        switch (mode)
        {
            case PlayMode.HostOnline:
            case PlayMode.JoinOnline:
                OnlineRoomsUnavailable();
                break;
            case PlayMode.LocalHost:
                CreateServerLocal();
                break;
        }
    }

    /// <summary>Starts a host on this machine at 127.0.0.1 (port from <see cref="LocalHostOptions"/>); when it stops, the menu comes back.</summary>
    public void CreateServerLocal()
    {
        var manager = World.FindWithTag(MultiplayerTag)?.GetComponent<NetworkManager>();
        if (manager == null)
        {
            Log.Error($"{this}: no network manager on an object tagged \"{MultiplayerTag}\"; the local host cannot start.");
            return;
        }
        manager.Transport.SetConnectionData(LocalAddress, World.Shared<LocalHostOptions>().Port);
        if (!manager.StartHost())
        {
            // Without this the player would sit in an empty map with nothing to ride.
            Log.Error("The local host could not start; back to the menu.");
            BackToMenu(LocalHostFailedText);
            return;
        }
        _hosted = manager;
        manager.ServerStopped += OnStopped;
        manager.ClientStopped += OnStopped;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        // Leaving the scene stops the host; that is not a reason to load the menu again.
        if (_hosted == null)
            return;
        _hosted.ServerStopped -= OnStopped;
        _hosted.ClientStopped -= OnStopped;
        _hosted = null;
    }

    private void OnStopped(bool wasHost) => World.Scenes.Load(SceneIndex.Menu);

    private void OnlineRoomsUnavailable()
    {
        Log.Warning($"Play mode {mode} (online rooms) is not available in this build yet; back to the menu.");
        BackToMenu(OnlineUnavailableText);
    }

    private void BackToMenu(string message)
    {
        World.Scenes.Load(SceneIndex.Menu);
        Settings.SetString(SettingsKeys.Error, message);
    }
}
