using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Relay allocation calls as the signed-in player; each failure is a <see cref="RelayServiceException"/> with the services' message.</summary>
public sealed class RelayClient
{
    private static readonly ServiceFailure Fail = (m, s, e) => new RelayServiceException(m, s, e);
    private readonly ServicesClient _client;

    internal RelayClient(ServicesClient client) => _client = client;

    /// <summary>Creates an allocation for <paramref name="maxConnections"/> joiners; this player is its host.</summary>
    public Task<RelayAllocation> CreateAllocationAsync(int maxConnections, CancellationToken cancel = default) =>
        _client.SendAsync<RelayAllocation>(HttpMethod.Post, "v1/relay/allocations", new CreateAllocationRequest { MaxConnections = maxConnections }, Fail, cancel);

    /// <summary>The join code of the host's allocation; fails once the allocation has ended or expired.</summary>
    public async Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancel = default) =>
        (await _client.SendAsync<RelayJoinCode>(HttpMethod.Get, $"v1/relay/allocations/{allocationId:D}/join-code", null, Fail, cancel).ConfigureAwait(false)).Code;

    /// <summary>The host tells the relay that its transport lost the joiner in <paramref name="slot"/>, so the joiner's seat is freed
    /// without waiting for the relay's own timeout.</summary>
    public Task ReportJoinerGoneAsync(Guid allocationId, int slot, CancellationToken cancel = default) =>
        _client.SendAsync(HttpMethod.Post, $"v1/relay/allocations/{allocationId:D}/slots/{slot}/gone", null, Fail, cancel);

    /// <summary>Joins the allocation of a join code and returns this player's own membership.</summary>
    public Task<RelayAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancel = default) =>
        _client.SendAsync<RelayAllocation>(HttpMethod.Post, "v1/relay/join", new JoinAllocationRequest { JoinCode = joinCode }, Fail, cancel);
}
