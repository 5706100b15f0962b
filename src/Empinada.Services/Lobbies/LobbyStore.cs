using System.Security.Cryptography;
using Empinada.Protocol;

namespace Empinada.Services.Lobbies;

/// <summary>Every lobby in memory behind one lock: by id, in creation order for queries, and by member for the joined list.</summary>
internal sealed class LobbyStore(TimeProvider clock, TimeSpan listingTimeout, TimeSpan removalTimeout)
{
    private readonly Dictionary<string, LobbyState> _byId = new(StringComparer.Ordinal);
    private readonly SortedSet<LobbyState> _byCreation = new(Comparer<LobbyState>.Create((a, b) => a.Sequence.CompareTo(b.Sequence)));
    private readonly Dictionary<string, HashSet<string>> _joined = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _sequence;

    public int Count
    {
        get
        {
            lock (_lock)
                return _byId.Count;
        }
    }

    public Lobby Create(string hostId, NewLobby request)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            var lobby = new LobbyState
            {
                Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                Sequence = ++_sequence,
                Name = request.Name,
                HostId = hostId,
                MaxPlayers = request.MaxPlayers,
                IsPrivate = request.IsPrivate,
                Created = now,
                LastHeartbeat = now,
                Data = request.Data,
            };
            _byId.Add(lobby.Id, lobby);
            _byCreation.Add(lobby);
            AddMember(lobby, hostId);
            return lobby.ViewFor(hostId);
        }
    }

    public LobbyQueryResult Query(LobbyQueryPlan plan)
    {
        var staleBefore = clock.GetUtcNow() - listingTimeout;
        var page = new List<Lobby>(plan.Count);
        LobbyState? last = null;
        bool more = false;
        lock (_lock)
        {
            foreach (var lobby in Candidates(plan))
            {
                if (lobby.IsPrivate || lobby.LastHeartbeat <= staleBefore || !plan.Matches(lobby))
                    continue;
                if (page.Count == plan.Count)
                {
                    more = true;
                    break;
                }
                page.Add(lobby.PublicView());
                last = lobby;
            }
        }
        return new LobbyQueryResult { Results = page, ContinuationToken = more ? plan.TokenAfter(last!) : null };
    }

    public Lobby Join(string playerId, string lobbyId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId) ?? throw ServiceError.NotFound("cannot join: the lobby does not exist");
            if (!lobby.Players.Contains(playerId))
            {
                if (lobby.AvailableSlots <= 0)
                    throw ServiceError.Conflict("lobby is full");
                AddMember(lobby, playerId);
            }
            return lobby.ViewFor(playerId);
        }
    }

    public List<string> JoinedBy(string playerId)
    {
        lock (_lock)
            return _joined.TryGetValue(playerId, out var ids) ? [.. ids] : [];
    }

    public void Heartbeat(string playerId, string lobbyId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId) ?? throw ServiceError.NotFound("lobby not found");
            if (lobby.HostId != playerId)
                throw ServiceError.Forbidden("only the host may send a heartbeat");
            lobby.LastHeartbeat = clock.GetUtcNow();
        }
    }

    public void Delete(string playerId, string lobbyId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId) ?? throw ServiceError.NotFound("lobby not found");
            if (lobby.HostId != playerId)
                throw ServiceError.Forbidden("only the host may delete the lobby");
            Remove(lobby);
        }
    }

    /// <summary>Removes <paramref name="targetId"/>; the host leaving ends the lobby, since the room goes with its host.</summary>
    public void RemovePlayer(string playerId, string lobbyId, string targetId)
    {
        lock (_lock)
        {
            var lobby = Find(lobbyId) ?? throw ServiceError.NotFound("lobby not found");
            if (playerId != targetId && lobby.HostId != playerId)
                throw ServiceError.Forbidden("only the host may remove another player");
            if (!lobby.Players.Contains(targetId))
                throw ServiceError.NotFound("the player is not in the lobby");
            if (targetId == lobby.HostId)
            {
                Remove(lobby);
                return;
            }
            lobby.Players.Remove(targetId);
            Forget(targetId, lobby.Id);
        }
    }

    /// <summary>Removes lobbies whose host stopped sending heartbeats long ago.</summary>
    public int Sweep()
    {
        var before = clock.GetUtcNow() - removalTimeout;
        lock (_lock)
        {
            var dead = _byCreation.Where(l => l.LastHeartbeat <= before).ToList();
            foreach (var lobby in dead)
                Remove(lobby);
            return dead.Count;
        }
    }

    private IEnumerable<LobbyState> Candidates(LobbyQueryPlan plan)
    {
        if (_byCreation.Count == 0)
            return [];
        long min = _byCreation.Min!.Sequence, max = _byCreation.Max!.Sequence;
        if (plan.After is { } after)
        {
            if (plan.Descending)
                max = after - 1;
            else
                min = after + 1;
        }
        if (min > max)
            return [];
        var view = _byCreation.GetViewBetween(Probe(min), Probe(max));
        return plan.Descending ? view.Reverse() : view;
    }

    private static LobbyState Probe(long sequence) => new()
    {
        Id = "",
        Sequence = sequence,
        Name = "",
        HostId = "",
        MaxPlayers = 0,
        IsPrivate = true,
        Created = default,
        Data = [],
    };

    private LobbyState? Find(string lobbyId) => _byId.GetValueOrDefault(lobbyId);

    private void AddMember(LobbyState lobby, string playerId)
    {
        lobby.Players.Add(playerId);
        if (!_joined.TryGetValue(playerId, out var ids))
            _joined[playerId] = ids = new HashSet<string>(StringComparer.Ordinal);
        ids.Add(lobby.Id);
    }

    private void Remove(LobbyState lobby)
    {
        _byId.Remove(lobby.Id);
        _byCreation.Remove(lobby);
        foreach (var p in lobby.Players)
            Forget(p, lobby.Id);
    }

    private void Forget(string playerId, string lobbyId)
    {
        if (_joined.TryGetValue(playerId, out var ids) && ids.Remove(lobbyId) && ids.Count == 0)
            _joined.Remove(playerId);
    }
}
