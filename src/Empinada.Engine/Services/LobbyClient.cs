using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Lobby calls as the signed-in player; each failure is a <see cref="LobbyServiceException"/> with the services' message.</summary>
public sealed class LobbyClient
{
    private static readonly ServiceFailure Fail = (m, s, e) => new LobbyServiceException(m, s, e);
    private readonly ServicesClient _client;

    internal LobbyClient(ServicesClient client) => _client = client;

    /// <summary>Creates a lobby hosted by this player, who becomes its first member.</summary>
    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new CreateLobbyOptions();
        var body = new CreateLobbyRequest { Name = name, MaxPlayers = maxPlayers, IsPrivate = options.IsPrivate, Data = options.Data };
        return _client.SendAsync<Lobby>(HttpMethod.Post, "v1/lobbies", body, Fail, cancel);
    }

    /// <summary>One page of the listed lobbies: public, recently heartbeated and matching every filter.</summary>
    public Task<LobbyQueryResult> QueryLobbiesAsync(LobbyQuery query, CancellationToken cancel = default) =>
        _client.SendAsync<LobbyQueryResult>(HttpMethod.Post, "v1/lobbies/query", query, Fail, cancel);

    /// <summary>Joins a lobby by id and returns it with its member-only entries.</summary>
    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancel = default) =>
        string.IsNullOrEmpty(lobbyId)
            ? Task.FromException<Lobby>(Fail("cannot join: no lobby id was given", null, null))
            : _client.SendAsync<Lobby>(HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/join", null, Fail, cancel);

    /// <summary>The ids of the lobbies this player is a member of.</summary>
    public async Task<List<string>> GetJoinedLobbiesAsync(CancellationToken cancel = default) =>
        (await _client.SendAsync<JoinedLobbies>(HttpMethod.Get, "v1/lobbies/joined", null, Fail, cancel).ConfigureAwait(false)).Ids;

    /// <summary>Keeps a lobby listed; only its host may send it.</summary>
    public Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancel = default) =>
        _client.SendAsync(HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/heartbeat", null, Fail, cancel);

    /// <summary>Deletes a lobby; only its host may.</summary>
    public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancel = default) =>
        _client.SendAsync(HttpMethod.Delete, $"v1/lobbies/{Segment(lobbyId)}", null, Fail, cancel);

    /// <summary>Removes a player from a lobby: a player may remove themself, the host anyone; the host leaving deletes the lobby.</summary>
    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancel = default) =>
        _client.SendAsync(HttpMethod.Delete, $"v1/lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}", null, Fail, cancel);

    // Ids come from stored settings and other players; escaping keeps them inside their path segment.
    private static string Segment(string id) => Uri.EscapeDataString(id);
}
