/*
 * Implements the services' store for a single instance by handing out the session, lobby and rate
 * limit stores it is given and creating the other parts itself. The relay directory keeps nothing
 * and finds nothing, while the node board holds one report that each publish replaces.
 */
using Empinada.Services.Limits;
using Empinada.Services.Lobbies;
using Empinada.Services.Records;
using Empinada.Services.Relay;
using Empinada.Services.Sessions;
using Empinada.Services.Status;

namespace Empinada.Services.Store;

/// <summary>Everything in this process: one instance, nothing to set up.</summary>
internal sealed class MemoryStore(SessionStore sessions, LobbyStore lobbies, RateLimiter limits)
    : IServicesStore
{
    public string Description => "memory";

    public ISessionStore Sessions => sessions;

    public ILobbyStore Lobbies => lobbies;

    public IRateLimitStore Limits => limits;

    public IRelayDirectory Directory { get; } = new MemoryRelayDirectory();

    public INodeBoard Nodes { get; } = new MemoryNodeBoard();

    public IRecordStore Records { get; } = new MemoryRecordStore();

    public IClaimQueue Claims { get; } = new MemoryClaimQueue();

    /// <summary>
    /// The stores passed to the constructor are not disposed here; they stay with whoever created
    /// them.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>With one node its relay's own allocations are the whole directory: nothing is ever elsewhere.</summary>
internal sealed class MemoryRelayDirectory : IRelayDirectory
{
    public Task PublishAsync(AllocationRecord record) => Task.CompletedTask;

    /// <summary>
    /// Null even for an allocation that was published, so callers must look in this node's relay
    /// for it.
    /// </summary>
    public Task<AllocationRecord?> FindAsync(Guid id) => Task.FromResult<AllocationRecord?>(null);

    public Task<AllocationRecord?> FindByCodeAsync(string code) => Task.FromResult<AllocationRecord?>(null);

    public void Forget(RelayAllocationState allocation)
    {
    }

    public void Refresh(IEnumerable<RelayAllocationState> live)
    {
    }
}

/// <summary>The one node's latest report.</summary>
internal sealed class MemoryNodeBoard : INodeBoard
{
    /// <summary>
    /// Volatile so that readers on other threads see the newest report; the record is replaced
    /// whole, never changed in place.
    /// </summary>
    private volatile NodeReport? _report;

    public void Publish(NodeReport report) => _report = report;

    /// <summary>
    /// The name is not compared, as the board holds a single node.
    /// </summary>
    public void Leave(string name) => _report = null;

    /// <summary>
    /// The pattern reads the field once into r, so a Leave in between cannot put a null in the
    /// list.
    /// </summary>
    public Task<IReadOnlyList<NodeReport>> NodesAsync() => Task.FromResult<IReadOnlyList<NodeReport>>(_report is { } r ? [r] : []);

    public Task<NodeReport?> FindAsync(string name) => Task.FromResult(_report is { } r && r.Name == name ? r : null);
}
