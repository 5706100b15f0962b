using System.Collections;
using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Protocol;

namespace Empinada.Game.Multiplayer.Browser;

/// <summary>The menu's room browser: lists the rooms newest first a page at a time, joins one, or hosts a new one.</summary>
public sealed class MultiplayerManager : Component, ITemplateChecked
{
    public const int PageSize = 10;

    /// <summary>Real seconds before a further page is asked for, so a fling to the end does not flood the services.</summary>
    public const float PageDelay = 1.2f;

    public const int MinNameLength = 2;
    public const int MaxNameLength = 12;

    /// <summary>Room panels are children of this.</summary>
    public Transform? ContentParent;
    public ObjectTemplate? ServerPanelTemplate;

    /// <summary>The displayed text of the room-name input.</summary>
    public Text? ServerName;

    /// <summary>The caption of the player-count choice.</summary>
    public Text? PlayerAmount;

    /// <summary>Shown when the room name is refused.</summary>
    public SceneObject? warning;

    public List<Lobby> lobbies = [];
    public LobbyQuery? queryOptions;
    public LobbyQueryResult? response;

    /// <summary>The notice that a listed room runs a newer version.</summary>
    public SceneObject? DesatualizadoMessage;

    /// <summary>True while a further page is loading.</summary>
    public bool refreshing;

    private ServicesClient? Client => World.Shared<OnlineServices>() is { IsSignedIn: true } s ? s.Client : null;

    protected override void OnCreate() => StartRoutine(Opening());

    protected override void FrameStep()
    {
        if (Settings.GetInt(SettingsKeys.Message, 0) != 1)
            return;
        Settings.SetInt(SettingsKeys.Message, 0);
        DesatualizadoMessage?.SetActive(true);
    }

    /// <summary>Lists the first page anew.</summary>
    public void Refresh()
    {
        if (Client != null)
            StartRoutine(RefreshRoutine());
    }

    /// <summary>Loads a further page once the list's bar reaches its end (0).</summary>
    public void Continue(float v)
    {
        // Without a continuation token the last page was the end: asking again would list the first page twice.
        if (lobbies.Count == 0 || v > 0.1f || refreshing || response?.ContinuationToken == null)
            return;
        Log.Info(v.ToString(CultureInfo.InvariantCulture));
        refreshing = true;
        StartRoutine(LoadSalas());
    }

    /// <summary>Loads the page after the last one received.</summary>
    public IEnumerator LoadSalas()
    {
        yield return new WaitRealSeconds(PageDelay);
        if (queryOptions is not { } options || response == null || Client == null)
            yield break;
        options.ContinuationToken = response.ContinuationToken;
        Log.Info(options.ContinuationToken ?? "");
        var query = Query(options);
        Log.Info("Completing");
        yield return query;
        Log.Info("Complete");
        // A failed page leaves the loader set: no further page until the menu opens again.
        if (!Listed(query))
            yield break;
        refreshing = false;
    }

    /// <summary>Hosts a room under the typed name and chosen player count.</summary>
    public void Host()
    {
        string name = ServerName?.Value ?? "";
        if (!IsRoomNameAccepted(name)
            || !int.TryParse(PlayerAmount?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int max))
        {
            warning?.SetActive(true);
            return;
        }
        Settings.SetInt(SettingsKeys.Mode, PlayMode.HostOnline);
        Settings.SetString(SettingsKeys.LobbyName, name);
        Settings.SetInt(SettingsKeys.LobbyMaxPlayers, max);
        World.Scenes.Load(SceneIndex.Map);
    }

    /// <summary>Joins the room with lobby id <paramref name="lobby"/>.</summary>
    public void Join(string lobby)
    {
        Settings.SetInt(SettingsKeys.Mode, PlayMode.JoinOnline);
        Log.Info("LobbyCode: " + lobby);
        Settings.SetString(SettingsKeys.Id, lobby);
        World.Scenes.Load(SceneIndex.Map);
    }

    /// <summary>2 to 12 code units, each of "0" to "z" by its low byte; a low byte of 11 ends the check (the zero-width space an input may append).</summary>
    public static bool IsRoomNameAccepted(string name)
    {
        if (name.Length is < MinNameLength or > MaxNameLength)
            return false;
        foreach (char c in name)
        {
            int low = c & 0xFF;
            if (low == 11)
                return true;
            if (low is < '0' or > 'z')
                return false;
        }
        return true;
    }

    private IEnumerator Opening()
    {
        yield return LeaveStaleLobbies();
        // Back from a room, the list is filled without waiting for the refresh button.
        var after = World.Shared<ListAfterRoom>();
        if (!after.Due)
            yield break;
        after.Due = false;
        if (after.Leaving is { } leaving)
            yield return new WaitForTask(leaving);
        after.Leaving = null;
        Refresh();
    }

    private IEnumerator LeaveStaleLobbies()
    {
        if (Client is not { } client || client.PlayerId is not { } me)
            yield break;
        var joined = client.Lobbies.GetJoinedLobbiesAsync();
        yield return joined;
        if (Failed(joined))
            yield break;
        foreach (string id in joined.Result)
        {
            var leave = client.Lobbies.RemovePlayerAsync(id, me);
            yield return leave;
            if (Failed(leave))
                yield break;
        }
    }

    private IEnumerator RefreshRoutine()
    {
        if (ContentParent != null)
        {
            foreach (var child in ContentParent.Children.ToList())
                World.Destroy(child.SceneObject);
        }
        queryOptions = FirstPage();
        var query = Query(queryOptions);
        yield return query;
        Listed(query);
    }

    // Through the world's connection, so a listing finds the services again when the ones in use stopped answering.
    private Task<LobbyQueryResult> Query(LobbyQuery options) => World.Shared<OnlineServices>().CallAsync(c => c.Lobbies.QueryLobbiesAsync(options));

    private static LobbyQuery FirstPage() => new()
    {
        Count = PageSize,
        Filters = [new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "-1")],
        Order = [new LobbyOrder(LobbyOrderField.Created, Descending: true)],
    };

    // Stores the page and appends a panel per room after those shown.
    private bool Listed(Task<LobbyQueryResult> query)
    {
        if (Failed(query))
            return false;
        response = query.Result;
        lobbies = response.Results;
        if (ServerPanelTemplate == null || ContentParent == null)
            return true;
        foreach (var room in lobbies)
        {
            World.Instantiate(ServerPanelTemplate, default, System.Numerics.Quaternion.Identity, ContentParent,
                o => o.GetComponent<ServerPanelManager>()?.lobby = room);
        }
        return true;
    }

    private bool Failed(Task task)
    {
        if (!task.IsFaulted && !task.IsCanceled)
            return false;
        Log.Error(task.Exception?.GetBaseException().Message ?? "the lobby call was cancelled");
        return true;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (ContentParent, nameof(ContentParent)),
        (ServerPanelTemplate, nameof(ServerPanelTemplate)),
        (ServerName, nameof(ServerName)),
        (PlayerAmount, nameof(PlayerAmount)),
        (warning, nameof(warning)),
        (DesatualizadoMessage, nameof(DesatualizadoMessage)));
}
