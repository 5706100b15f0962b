using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Lobbies;
using Empinada.Services.Records;
using Empinada.Services.Relay;
using Empinada.Services.Sessions;
using Empinada.Services.Status;

namespace Empinada.Services.Store;

/// <summary>Where the services keep what every instance must see: in this process alone, or in a shared store that several
/// instances use at once.</summary>
/// <remarks>Each kind of state has its own small interface, so a new kind joins as one more property with an in-memory and a shared
/// implementation, using the same connection and key prefix.</remarks>
internal interface IServicesStore : IAsyncDisposable
{
    /// <summary>"memory" or the shared store's address without its password, for logs and the status page.</summary>
    string Description { get; }

    ISessionStore Sessions { get; }

    ILobbyStore Lobbies { get; }

    IRateLimitStore Limits { get; }

    /// <summary>Which relay node holds which allocation, so a join code resolves to the node that can serve it.</summary>
    IRelayDirectory Directory { get; }

    /// <summary>The instances and their figures, for the status page.</summary>
    INodeBoard Nodes { get; }

    /// <summary>The players' wheelie records and the top lists.</summary>
    IRecordStore Records { get; }

    /// <summary>The wheelie claims waiting for a verifier.</summary>
    IClaimQueue Claims { get; }
}

/// <summary>Anonymous sessions and the players behind them.</summary>
internal interface ISessionStore
{
    Task<SignInSession> SignInAsync(SignInPlan plan);

    /// <summary>The player id of a valid token; null for an unknown, malformed or expired one.</summary>
    Task<string?> AuthenticateAsync(string token);

    void Sweep();
}

/// <summary>Lobbies with their members and heartbeats; told by the relay who is really in each room.</summary>
internal interface ILobbyStore : IRoomPresence
{
    /// <summary>Live lobbies, listed or not.</summary>
    int Count { get; }

    Task<Lobby> CreateAsync(string hostId, string hostAddress, NewLobby request, Guid? room);

    Task<LobbyQueryResult> QueryAsync(LobbyQueryPlan plan);

    Task<Lobby> JoinAsync(string playerId, string lobbyId);

    Task<List<string>> JoinedByAsync(string playerId);

    Task HeartbeatAsync(string playerId, string lobbyId);

    Task DeleteAsync(string playerId, string lobbyId);

    Task RemovePlayerAsync(string playerId, string lobbyId, string targetId);

    /// <summary>The newest listed rooms (at most <paramref name="max"/>) and the totals, for operators.</summary>
    Task<RoomsSummary> SummaryAsync(int max);

    /// <summary>Removes lobbies whose host stopped sending heartbeats long ago, and seats never confirmed; returns the lobbies removed.</summary>
    int Sweep();
}

/// <summary>What operators see of the rooms: the newest listed ones, how many are listed and how many players they hold.</summary>
internal sealed record RoomsSummary(IReadOnlyList<RoomLine> Newest, int Listed, int Players);

/// <summary>One listed room on the status page.</summary>
internal sealed record RoomLine(string Name, int Players, int MaxPlayers, string Version, DateTimeOffset Created);

/// <summary>Token buckets per caller and request kind.</summary>
internal interface IRateLimitStore
{
    /// <summary>Takes one request's allowance; false when the caller must wait.</summary>
    Task<bool> TryTakeAsync(string caller, RateAction action);

    void Sweep();
}

/// <summary>An allocation as every instance finds it: the node whose relay holds it, its host and its join code.</summary>
internal sealed record AllocationRecord(Guid Id, string Node, string HostPlayerId, string JoinCode);

/// <summary>Allocations by id and by join code across relay nodes.</summary>
/// <remarks>An allocation lives in its node's memory; the directory only says where. It hears of ended allocations as the relay's
/// presence listener.</remarks>
internal interface IRelayDirectory
{
    Task PublishAsync(AllocationRecord record);

    Task<AllocationRecord?> FindAsync(Guid id);

    Task<AllocationRecord?> FindByCodeAsync(string code);

    /// <summary>Forgets an ended allocation of this node.</summary>
    void Forget(RelayAllocationState allocation);

    /// <summary>Keeps the records of this node's live allocations from expiring.</summary>
    void Refresh(IEnumerable<RelayAllocationState> live);
}

/// <summary>The instances sharing the store, each with its last figures.</summary>
internal interface INodeBoard
{
    /// <summary>Publishes this node's figures; a node that stops publishing drops off the board.</summary>
    void Publish(NodeReport report);

    /// <summary>Takes a node that stops off the board at once.</summary>
    void Leave(string name);

    Task<IReadOnlyList<NodeReport>> NodesAsync();

    /// <summary>The node named <paramref name="name"/> if it is alive.</summary>
    Task<NodeReport?> FindAsync(string name);
}
