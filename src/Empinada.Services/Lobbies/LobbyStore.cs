/*
 * Keeps live lobbies in memory and serves the lobby calls from several indexes that have to agree.
 * Create and Remove change them all together; AddMember, RemoveMember and Forget keep the joined
 * list in step with each lobby's players. The Async methods run the plain ones at once and wrap
 * the result. For a lobby tied to a room, Join leaves the player unconfirmed until the relay
 * reports through Bound, Left or Ended. Sweep has to be called regularly from outside, as it alone
 * clears out silent lobbies and lapsed joins.
 */
using System.Security.Cryptography;
using Empinada.Protocol;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Lobbies;

/// <summary>How many live lobbies one player, one address and the whole service may hold.</summary>
internal sealed record LobbyCaps(int PerPlayer, int PerAddress, int Total);

/// <summary>Every lobby in memory behind one lock: by id, in creation order for queries, by member for the joined list, and by the
/// room's relay allocation, whose presence news decide who holds a seat.</summary>
/// <remarks>The relay calls in while holding an allocation's lock; this store never calls the relay, so the two locks cannot cross.</remarks>
internal sealed class LobbyStore(TimeProvider clock, TimeSpan listingTimeout, TimeSpan removalTimeout, TimeSpan seatConfirmWindow, LobbyCaps caps)
    : ILobbyStore
{
    /// <summary>
    /// Being in here is what makes a lobby live: Find looks nowhere else, and Remove starts by
    /// taking the entry out.
    /// </summary>
    private readonly Dictionary<string, LobbyState> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one lobby per allocation. Create links a room only if it is free, so Remove can drop
    /// the entry without asking whose it is.
    /// </summary>
    private readonly Dictionary<Guid, LobbyState> _byRoom = [];
    /// <summary>
    /// Live lobbies counted per host and per address, so that Create can check its caps without
    /// walking the lobbies.
    /// </summary>
    private readonly Dictionary<string, int> _hostedByPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hostedByAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// Only Sequence is compared, so two lobbies with the same number would count as one element.
    /// Numbers are handed out under the lock and not reused.
    /// </summary>
    private readonly SortedSet<LobbyState> _byCreation = new(Comparer<LobbyState>.Create((a, b) => a.Sequence.CompareTo(b.Sequence)));
    /// <summary>
    /// Maps a player to the ids of its lobbies, the reverse of each lobby's Players.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _joined = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the indexes and the state of each lobby. The private helpers do not take it; they
    /// expect their caller to hold it.
    /// </summary>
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

    /// <summary>
    /// Errors are thrown by the call itself and not stored in the task; a caller that awaits at
    /// once sees no difference.
    /// </summary>
    public Task<Lobby> CreateAsync(string hostId, string hostAddress, NewLobby request, Guid? room) =>
        Task.FromResult(Create(hostId, hostAddress, request, room));

    public Task<LobbyQueryResult> QueryAsync(LobbyQueryPlan plan) => Task.FromResult(Query(plan));

    public Task<Lobby> JoinAsync(string playerId, string lobbyId) => Task.FromResult(Join(playerId, lobbyId));

    public Task<List<string>> JoinedByAsync(string playerId) => Task.FromResult(JoinedBy(playerId));

    public Task HeartbeatAsync(string playerId, string lobbyId)
    {
        Heartbeat(playerId, lobbyId);
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string playerId, string lobbyId)
    {
        Delete(playerId, lobbyId);
        return Task.CompletedTask;
    }

    public Task RemovePlayerAsync(string playerId, string lobbyId, string targetId)
    {
        RemovePlayer(playerId, lobbyId, targetId);
        return Task.CompletedTask;
    }

    public Task<RoomsSummary> SummaryAsync(int max)
    {
        var staleBefore = clock.GetUtcNow() - listingTimeout;
        lock (_lock)
        {
            // The same rule as in Query decides what is listed: public, with a heartbeat younger
            // than the listing timeout. Newest come first.
            var listed = _byCreation.Reverse().Where(l => !l.IsPrivate && l.LastHeartbeat > staleBefore).ToList();
            var newest = listed.Take(max).Select(l => new RoomLine(l.Name, l.SeatsShown, l.MaxPlayers,
                l.Data.TryGetValue(LobbyDataKeys.Version, out var v) ? v.Value : "", l.Created)).ToList();
            // The totals cover every listed lobby, not just the ones that fit in max.
            return Task.FromResult(new RoomsSummary(newest, listed.Count, listed.Sum(l => l.SeatsShown)));
        }
    }

    /// <summary>Creates a lobby hosted by <paramref name="hostId"/>; <paramref name="room"/> is the relay allocation whose join code it
    /// carries, if any.</summary>
    public Lobby Create(string hostId, string hostAddress, NewLobby request, Guid? room)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            // All caps are checked before anything is changed, so a refused create leaves no trace
            // in the tallies or indexes.
            if (_byId.Count >= caps.Total)
                throw new ServiceError(StatusCodes.Status503ServiceUnavailable, "the services hold as many lobbies as they can; try again later");
            if (_hostedByPlayer.GetValueOrDefault(hostId) >= caps.PerPlayer)
                throw ServiceError.Conflict($"a player may host at most {caps.PerPlayer} lobbies at once; delete one first");
            if (_hostedByAddress.GetValueOrDefault(hostAddress) >= caps.PerAddress)
                throw new ServiceError(StatusCodes.Status429TooManyRequests, $"at most {caps.PerAddress} lobbies may be hosted from one address at once");
            // If another lobby already holds the room, this one gets none: its joins are seated at
            // once and relay news does not reach it.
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
                HostAddress = hostAddress,
                Room = room is { } r && !_byRoom.ContainsKey(r) ? r : null,
            };
            _byId.Add(lobby.Id, lobby);
            _byCreation.Add(lobby);
            if (lobby.Room is { } linked)
                _byRoom[linked] = lobby;
            Tally(_hostedByPlayer, hostId, +1);
            Tally(_hostedByAddress, hostAddress, +1);
            // The host gets no Unconfirmed entry and so counts as confirmed from the start. It
            // must be a member before ViewFor, which shows member-only entries to members alone.
            AddMember(lobby, hostId);
            return lobby.ViewFor(hostId);
        }
    }

    /// <summary>
    /// Fills one page and then looks for one more match, to know whether a token is needed. With
    /// lobbies 1 to 5, newest first and a count of 2, the page holds 5 and 4; finding 3 sets more,
    /// and the token carries 4, so the next page starts at 3.
    /// </summary>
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
                // A lobby exactly as old as the timeout is already hidden. It stays in the store
                // until Sweep, so a new heartbeat lists it again.
                if (lobby.IsPrivate || lobby.LastHeartbeat <= staleBefore || !plan.Matches(lobby))
                    continue;
                if (page.Count == plan.Count)
                {
                    more = true;
                    break;
                }
                // The view has its own copies of the player list and data dictionary, so it can be
                // written out after the lock is released.
                page.Add(lobby.PublicView());
                last = lobby;
            }
        }
        // When more is true, last is set: a plan's count is at least 1, so a full page holds a
        // lobby.
        return new LobbyQueryResult { Results = page, ContinuationToken = more ? plan.TokenAfter(last!) : null };
    }

    /// <summary>Adds <paramref name="playerId"/> to the lobby. A join waiting for the relay counts once in the browser until its window
    /// ends, but only members in the room fill it, so joins that never reach the room cannot keep real players out.</summary>
    public Lobby Join(string playerId, string lobbyId)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            var lobby = Find(lobbyId) ?? throw ServiceError.NotFound("cannot join: the lobby does not exist");
            // A returning player (the same device) keeps the seat it already holds rather than taking a second one.
            if (lobby.Players.Contains(playerId))
                return lobby.ViewFor(playerId);
            // Unconfirmed joins do not count here. A room for 4 with its host and three waiting
            // joins shows no free slot, yet has 1 confirmed and still accepts a join, so Players
            // may grow past MaxPlayers.
            if (lobby.Confirmed >= lobby.MaxPlayers)
                throw ServiceError.Conflict("lobby is full");
            // Without a room no relay news will come, so the member is confirmed at once.
            if (lobby.Room == null)
            {
                AddMember(lobby, playerId);
                return lobby.ViewFor(playerId);
            }
            // The player gets what it needs to reach the room but is not added; Bound gives it a
            // seat if it arrives.
            if (lobby.Lapsed.TryGetValue(playerId, out var until) && now < until)
                return lobby.MemberView();
            lobby.Lapsed.Remove(playerId);
            AddMember(lobby, playerId);
            // Follows AddMember because Confirmed subtracts these entries from Players: whoever is
            // in here must be in Players too.
            lobby.Unconfirmed[playerId] = now;
            return lobby.ViewFor(playerId);
        }
    }

    public List<string> JoinedBy(string playerId)
    {
        // Copies the set, so the caller does not read it while another call changes it.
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
            // Tested before membership, so someone who is not the host gets the same answer
            // whether or not the other player is in the lobby.
            if (playerId != targetId && lobby.HostId != playerId)
                throw ServiceError.Forbidden("only the host may remove another player");
            if (!lobby.Players.Contains(targetId))
                throw ServiceError.NotFound("the player is not in the lobby");
            if (targetId == lobby.HostId)
            {
                Remove(lobby);
                return;
            }
            RemoveMember(lobby, targetId);
        }
    }

    /// <inheritdoc />
    public void Bound(Guid room, string playerId)
    {
        lock (_lock)
        {
            // Rooms without a lobby are ignored, and the host needs no confirming.
            if (!_byRoom.TryGetValue(room, out var lobby) || playerId == lobby.HostId)
                return;
            // Dropping the entry is what confirms a waiting member: it stays in Players and now
            // counts in Confirmed.
            lobby.Unconfirmed.Remove(playerId);
            lobby.Lapsed.Remove(playerId);
            // A player the lobby let go of who is in the room after all (its join code came from being a member) gets its seat back.
            if (!lobby.Players.Contains(playerId) && lobby.Confirmed < lobby.MaxPlayers)
                AddMember(lobby, playerId);
        }
    }

    /// <inheritdoc />
    public void Left(Guid room, string playerId)
    {
        lock (_lock)
        {
            // The host is skipped here; its lobby goes through Ended, Delete, RemovePlayer or
            // Sweep.
            if (_byRoom.TryGetValue(room, out var lobby) && playerId != lobby.HostId && lobby.Players.Contains(playerId))
                RemoveMember(lobby, playerId);
        }
    }

    /// <inheritdoc />
    public void Ended(Guid room)
    {
        lock (_lock)
        {
            // A room without a lobby is ignored, so a second report, or one after the host deleted
            // the lobby, does nothing.
            if (_byRoom.TryGetValue(room, out var lobby))
                Remove(lobby);
        }
    }

    /// <summary>Removes lobbies whose host stopped sending heartbeats long ago.</summary>
    public int Sweep()
    {
        var before = clock.GetUtcNow() - removalTimeout;
        lock (_lock)
        {
            // Listed first, because Remove changes _byCreation and a set cannot be changed while
            // it is walked.
            var dead = _byCreation.Where(l => l.LastHeartbeat <= before).ToList();
            foreach (var lobby in dead)
                Remove(lobby);
            // Joins never followed by the player reaching the room hold no seat, and the player's next join holds none for a window
            // either, so joining again and again never keeps a seat.
            var now = clock.GetUtcNow();
            var unconfirmedBefore = now - seatConfirmWindow;
            foreach (var lobby in _byCreation.Where(l => l.Unconfirmed.Count > 0 || l.Lapsed.Count > 0))
            {
                foreach (var (player, _) in lobby.Lapsed.Where(l => l.Value <= now).ToList())
                    lobby.Lapsed.Remove(player);
                foreach (var (player, _) in lobby.Unconfirmed.Where(u => u.Value <= unconfirmedBefore).ToList())
                {
                    RemoveMember(lobby, player);
                    // With a window of 30 seconds, a join at 0 swept at 31 lapses until 61:
                    // joining at 40 gives no seat, joining at 61 does. RemoveMember comes first so
                    // that the player is never both waiting and lapsed.
                    lobby.Lapsed[player] = now + seatConfirmWindow;
                }
            }
            return dead.Count;
        }
    }

    /// <summary>
    /// Gives the lobbies still to be shown, in page order. The result reads the live set as it is
    /// walked, so the caller must hold the lock until it is done.
    /// </summary>
    private IEnumerable<LobbyState> Candidates(LobbyQueryPlan plan)
    {
        if (_byCreation.Count == 0)
            return [];
        long min = _byCreation.Min!.Sequence, max = _byCreation.Max!.Sequence;
        if (plan.After is { } after)
        {
            // The token's own lobby was already shown, so the range starts one beyond it. That
            // lobby need not exist any more.
            if (plan.Descending)
                max = after - 1;
            else
                min = after + 1;
        }
        // Happens when the previous page ended at the last lobby in that direction; GetViewBetween
        // throws if its lower bound is above the upper.
        if (min > max)
            return [];
        var view = _byCreation.GetViewBetween(Probe(min), Probe(max));
        return plan.Descending ? view.Reverse() : view;
    }

    /// <summary>
    /// A search key for GetViewBetween, not a lobby: the comparer reads Sequence alone, and the
    /// other values just satisfy the required members.
    /// </summary>
    private static LobbyState Probe(long sequence) => new()
    {
        Id = "",
        Sequence = sequence,
        Name = "",
        HostId = "",
        HostAddress = "",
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

    private void RemoveMember(LobbyState lobby, string playerId)
    {
        // Both removals belong together, or Confirmed would subtract a player who is no longer
        // counted.
        lobby.Players.Remove(playerId);
        lobby.Unconfirmed.Remove(playerId);
        Forget(playerId, lobby.Id);
    }

    private static void Tally(Dictionary<string, int> counts, string key, int change)
    {
        // A count that falls to 0 loses its key, so the tallies hold just the hosts and addresses
        // with live lobbies.
        int n = counts.GetValueOrDefault(key) + change;
        if (n > 0)
            counts[key] = n;
        else
            counts.Remove(key);
    }

    private void Remove(LobbyState lobby)
    {
        // A lobby already removed stops here, so its host and address are not counted down twice.
        if (!_byId.Remove(lobby.Id))
            return;
        _byCreation.Remove(lobby);
        if (lobby.Room is { } room)
            _byRoom.Remove(room);
        Tally(_hostedByPlayer, lobby.HostId, -1);
        Tally(_hostedByAddress, lobby.HostAddress, -1);
        // Players itself is left as it is, since it is being walked; the lobby is out of every
        // other index by now.
        foreach (var p in lobby.Players)
            Forget(p, lobby.Id);
    }

    private void Forget(string playerId, string lobbyId)
    {
        // Drops the player's set with its last lobby, so players who are in none take no space.
        if (_joined.TryGetValue(playerId, out var ids) && ids.Remove(lobbyId) && ids.Count == 0)
            _joined.Remove(playerId);
    }
}
