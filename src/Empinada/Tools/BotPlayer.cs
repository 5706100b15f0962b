using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Browser;
using Empinada.Game.Multiplayer.Chat;
using Empinada.Protocol;
using ChatConsole = Empinada.Game.Multiplayer.Chat.Console;

namespace Empinada.Tools;

/// <summary>Plays the game as a player would, through the menu's and the map's own controls: types its name, hosts a room or joins
/// the newest listed one, rides its script and says its line once its bike is there, and leaves when told to.</summary>
/// <remarks>Called after every frame; it prints what it does and sees through <see cref="BotEvents"/>.</remarks>
internal sealed class BotPlayer
{
    /// <summary>Real seconds between refreshes of an empty room list; the services allow about one query a second.</summary>
    public const double RefreshEvery = 1.5;

    /// <summary>Real seconds a refresh may go unanswered before the list is refreshed again.</summary>
    public const double ListingPatience = 5;

    /// <summary>Real seconds leaving a room may take before the bot gives up on the menu.</summary>
    public const double LeavePatience = 10;

    private readonly World _world;
    private readonly BotOptions _options;
    private readonly BotEvents _events;
    private readonly BotWatcher _watcher;
    private readonly RideInput? _ride;

    private bool _named;
    private double? _hostPressedAt;
    private double _nextRefresh;
    private double? _refreshedAt;
    private LobbyQueryResult? _lastAnswer;
    private ServerPanelManager? _joinPressed;
    private bool _inMap;
    private bool _roomShown;
    private bool _spawned;
    private bool _rideDone;
    private int _respawns;
    private double? _leaveDeadline;
    private ServicesClient? _servicesShown;

    public BotPlayer(World world, BotOptions options, BotEvents events, RideInput? ride)
    {
        _world = world;
        _options = options;
        _events = events;
        _ride = ride;
        _watcher = new BotWatcher(world, events);
    }

    /// <summary>Set once the bot has nothing more to do: 0 when it played its time and left the room, 1 when it never got into
    /// a room or was sent back to the menu before its time was up.</summary>
    public int? ExitCode { get; private set; }

    private double Now => _world.Time.RealTimeAsDouble;

    private bool Hosting => _options.HostRoom != null;

    /// <summary>Acts on and reports what the last frame left.</summary>
    public void AfterFrame()
    {
        if (ExitCode != null)
            return;
        // A window's host installs its own input when it opens; the script's keys go on top of it.
        if (_ride != null && _world.Input.Source != _ride)
        {
            _ride.Inner = _world.Input.Source;
            _world.Input.Source = _ride;
        }
        ShowServices();
        switch (_world.Scenes.Active?.BuildIndex)
        {
            case SceneIndex.Map:
                _inMap = true;
                InMap();
                break;
            case SceneIndex.Menu when _inMap:
                BackInMenu();
                break;
            case SceneIndex.Menu:
                InMenu();
                break;
        }
        if (ExitCode == null && _leaveDeadline is { } deadline && Now > deadline)
            Finish(1, "menu not reached after leaving the room");
    }

    /// <summary>The bot's time is up (or it was asked to stop): a bot in a room leaves it through the leave control, any other stops here.</summary>
    public void End()
    {
        if (ExitCode != null || _leaveDeadline != null)
            return;
        var connector = _world.Scenes.Active?.BuildIndex == SceneIndex.Map ? _world.FindComponent<RelayConnector>() : null;
        if (connector == null)
        {
            Finish(1, "no room");
            return;
        }
        _leaveDeadline = Now + LeavePatience;
        _events.Write("leaving");
        LeaveHud.Of(_world)!.Press();
    }

    // "services ADDRESS own" for services started in this process, "found" for another's; again whenever the bot moves to others.
    private void ShowServices()
    {
        var online = _world.Shared<OnlineServices>();
        if (!online.IsSignedIn || online.Client == _servicesShown)
            return;
        _servicesShown = online.Client;
        _events.Write("services", $"{online.Client!.BaseAddress} {(online.IsOwn ? "own" : "found")}");
    }

    private void InMenu()
    {
        // The wallet is built last, so once it has been created every menu component has.
        if (!MenuReady() || _world.FindComponent<MultiplayerManager>() is not { } manager)
            return;
        if (!_named)
        {
            _named = true;
            TypeName();
        }
        if (Now < _options.Wait)
            return;
        if (Hosting)
            HostFromMenu(manager);
        else
            JoinFromMenu(manager);
    }

    private void TypeName()
    {
        if (_world.FindComponent<NameSelect>() is not { name: { } input } select)
            return;
        input.Text = _options.Name;
        select.SaveName();
    }

    private void HostFromMenu(MultiplayerManager manager)
    {
        if (_hostPressedAt is { } pressed)
        {
            // The host button loads the map at the end of its frame; still here means the menu refused the form.
            if (Now - pressed > 1 && manager.warning is { ActiveSelf: true } warning)
                Finish(1, "menu warning", warning.GetComponentInChildren<Text>()?.Value ?? "");
            return;
        }
        if (manager.ServerName?.SceneObject.GetComponentInParent<InputField>() is { } roomName)
            roomName.Text = _options.HostRoom!;
        if (_options.MaxPlayers is { } max && manager.PlayerAmount?.SceneObject.GetComponentInParent<Dropdown>() is { } count)
            count.Value = count.Options.ToList().IndexOf(max.ToString(CultureInfo.InvariantCulture));
        _hostPressedAt = Now;
        Press(manager.Transform.Find("Botao Criar"));
    }

    private void JoinFromMenu(MultiplayerManager manager)
    {
        if (_joinPressed is { } refused)
        {
            // A room panel's button loads the map at the end of its frame; one that did nothing refused the room.
            Finish(1, "join refused", PanelText(refused));
            return;
        }
        if (!_world.Shared<OnlineServices>().IsSignedIn)
            return;
        if (_refreshedAt is { } asked)
        {
            var panels = Panels(manager);
            if (manager.response != _lastAnswer && panels.All(p => p.Version is { Value.Length: > 0 }))
            {
                _refreshedAt = null;
                _lastAnswer = manager.response;
                foreach (var panel in panels)
                    _events.Write("listed", PanelText(panel));
                if (panels.Count > 0)
                {
                    _joinPressed = panels[0];
                    Press(panels[0].Transform);
                }
            }
            else if (Now - asked > ListingPatience)
            {
                _refreshedAt = null;
            }
            return;
        }
        if (Now < _nextRefresh)
            return;
        _nextRefresh = Now + RefreshEvery;
        _refreshedAt = Now;
        _lastAnswer = manager.response;
        Press(manager.Transform.Find("Botao Atualizar"));
    }

    private void InMap()
    {
        var connector = _world.FindComponent<RelayConnector>();
        if (!_roomShown && connector?.lobby is { } lobby)
        {
            _roomShown = true;
            _events.Write("room", string.Create(CultureInfo.InvariantCulture,
                $"{(Hosting ? "hosted" : "joined")} {lobby.Name} {lobby.PlayerCount}/{lobby.MaxPlayers}"));
        }
        var bike = MotoController.GetOwner(_world);
        if (!_spawned && bike != null)
        {
            _spawned = true;
            _events.Write("spawned", bike.playerName.Value.Value);
            _ride?.StartTime = _world.Time.TimeAsDouble;
            if (_options.Say != null)
                Say(_options.Say);
        }
        if (!_rideDone && bike != null && _ride?.StartTime != null)
            Ride(_options.Ride!, _ride.ScriptTime, bike);
        _watcher.Look();
    }

    // The script's held controls come through the input; its respawn steps press the map's respawn button, as a player would.
    private void Ride(RideScript script, double t, MotoController bike)
    {
        for (int due = script.InstantsDueBy(t); _respawns < due; _respawns++)
            WorkshopSteps.Run(_world, script.InstantSteps[_respawns].Step);
        if (script.StepAt(t) is { Step.Job: not RideJob.None } job && _ride?.Pilot.AfterFrame(job.Index, job.Step.Job) is { } happened)
        {
            _events.Write(happened);
            _ride.FinishStep(job.Index, t);
            t = _ride.ScriptTime;
        }
        if (t < script.Duration)
            return;
        _rideDone = true;
        _events.Write("ride done", RideDriver.Line(script.Duration, bike));
    }

    // Types the line into the chat input and presses the console's send control, its second child.
    private void Say(string text)
    {
        if (_world.FindComponent<ChatConsole>() is not { } console || console.message?.GetComponent<InputField>() is not { } input || console.Transform.ChildCount < 2)
            return;
        input.Text = text;
        Press(console.Transform.GetChild(1));
    }

    private void BackInMenu()
    {
        if (!MenuReady())
            return;
        var wallet = DinheiroCarteira.dinheiro(_world)!;
        int code = _leaveDeadline != null ? 0 : 1;
        if (wallet.errorBox is { ActiveSelf: true } && wallet.errorText is { } text)
            Finish(code, "menu error", text.Value);
        else
            Finish(code, "menu");
    }

    private bool MenuReady() =>
        DinheiroCarteira.dinheiro(_world) is { IsDestroyed: false } wallet && wallet == _world.FindComponent<DinheiroCarteira>();

    private void Finish(int code, string kind, string? detail = null)
    {
        _events.Write(kind, detail);
        ExitCode = code;
    }

    private static List<ServerPanelManager> Panels(MultiplayerManager manager) =>
        manager.ContentParent == null
            ? []
            : [.. manager.ContentParent.Children.Select(c => c.SceneObject.GetComponent<ServerPanelManager>()).OfType<ServerPanelManager>().Where(p => !p.IsDestroyed)];

    // What the panel shows: name, player count and version, and "red" when it is coloured as a room of another version.
    private static string PanelText(ServerPanelManager panel)
    {
        var text = $"{Label(panel.ServerName)} {Label(panel.PlayerCount)} {panel.Version?.Value}";
        return panel.SceneObject.GetComponent<Image>()?.Color == ServerPanelManager.OtherVersionColor ? text + " red" : text;
    }

    private static string Label(SceneObject? holder) => holder?.GetComponentInChildren<Text>()?.Value ?? "";

    private static void Press(Transform? holder) => holder?.SceneObject.GetComponentInChildren<Button>()?.Press();
}
