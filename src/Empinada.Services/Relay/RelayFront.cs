using Empinada.Protocol;
using Empinada.Services.Store;

namespace Empinada.Services.Relay;

/// <summary>Asks the relay node that holds an allocation to act on it, when that node is another instance.</summary>
internal interface INodeLink
{
    Task<RelayAllocation> JoinAsync(string node, string playerId, string joinCode);

    Task ReportGoneAsync(string node, string hostPlayerId, Guid allocationId, int slot);
}

/// <summary>The relay calls of the HTTP API: served by this node's relay when it holds the allocation, else by the node the directory
/// names, so every instance answers for every room.</summary>
internal sealed class RelayFront(RelayAllocationStore local, IRelayDirectory directory, INodeBoard nodes, INodeLink? link, string node)
{
    private const string CodeNotFound = "join code not found";
    private const string AllocationNotFound = "allocation not found or expired";

    public async Task<RelayAllocation> CreateAsync(string playerId, int maxConnections, string relayHost, int relayPort)
    {
        var allocation = local.Create(playerId, maxConnections, relayHost, relayPort);
        var state = local.Find(allocation.AllocationId)!;
        try
        {
            await directory.PublishAsync(new AllocationRecord(state.Id, node, playerId, state.JoinCode));
        }
        catch
        {
            // An allocation no other instance can find would be a room nobody can join.
            lock (state.Lock)
                local.End(state, RelayAllocationStore.Closed);
            throw;
        }
        return allocation;
    }

    public async Task<string> GetJoinCodeAsync(string playerId, Guid allocationId)
    {
        if (local.Holds(allocationId) || link == null)
            return local.GetJoinCode(playerId, allocationId);
        var record = await directory.FindAsync(allocationId);
        if (record == null || record.HostPlayerId != playerId || await nodes.FindAsync(record.Node) == null)
            throw ServiceError.NotFound(AllocationNotFound);
        return record.JoinCode;
    }

    public async Task<RelayAllocation> JoinAsync(string playerId, string? joinCode, string relayHost, int relayPort)
    {
        var code = JoinCodes.Normalize(joinCode);
        if (code == null || local.HoldsCode(code) || link == null)
            return local.Join(playerId, joinCode, relayHost, relayPort);
        var record = await directory.FindByCodeAsync(code) ?? throw ServiceError.NotFound(CodeNotFound);
        if (record.Node == node || await nodes.FindAsync(record.Node) == null)
            throw ServiceError.NotFound(CodeNotFound);
        return await link.JoinAsync(record.Node, playerId, code);
    }

    public async Task ReportGoneAsync(string hostPlayerId, Guid allocationId, int slot)
    {
        if (local.Holds(allocationId) || link == null)
        {
            local.ReportGone(hostPlayerId, allocationId, slot);
            return;
        }
        var record = await directory.FindAsync(allocationId);
        if (record == null || record.HostPlayerId != hostPlayerId || record.Node == node || await nodes.FindAsync(record.Node) == null)
            throw ServiceError.NotFound(AllocationNotFound);
        await link.ReportGoneAsync(record.Node, hostPlayerId, allocationId, slot);
    }

    /// <summary>The allocation hosted by <paramref name="hostPlayerId"/> whose join code is one of <paramref name="values"/>, on any node.</summary>
    public async Task<Guid?> HostedRoomOfAsync(string hostPlayerId, IReadOnlyCollection<string> values)
    {
        if (local.HostedRoomOf(hostPlayerId, values) is { } here)
            return here;
        if (link == null)
            return null;
        foreach (var value in values)
        {
            if (JoinCodes.Normalize(value) is { } code && await directory.FindByCodeAsync(code) is { } record && record.HostPlayerId == hostPlayerId)
                return record.Id;
        }
        return null;
    }
}
