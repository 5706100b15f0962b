namespace Empinada.Protocol;

/// <summary>This player's membership of a relay allocation: the host's from creating it, a joiner's from joining it.</summary>
public sealed class RelayAllocation
{
    /// <summary>The allocation id; the host asks for the join code with it.</summary>
    public Guid AllocationId { get; init; }

    /// <summary>This member's id, carried in every datagram header.</summary>
    public Guid MemberId { get; init; }

    /// <summary>This member's 32-byte key; never shared with other members.</summary>
    public byte[] Key { get; init; } = [];

    /// <summary>True for the host's membership, whose slot is 0.</summary>
    public bool IsHost { get; init; }

    /// <summary>How many joiners the allocation takes.</summary>
    public int MaxConnections { get; init; }

    /// <summary>The relay's host name or address.</summary>
    public string RelayHost { get; init; } = "";

    /// <summary>The relay's UDP port.</summary>
    public int RelayPort { get; init; }
}

/// <summary>The body of POST /v1/relay/allocations.</summary>
public sealed record CreateAllocationRequest : IServicesRequest
{
    /// <summary>How many joiners the allocation takes; missing is refused by the services.</summary>
    public int? MaxConnections { get; init; }
}

/// <summary>The body of POST /v1/relay/join.</summary>
public sealed record JoinAllocationRequest : IServicesRequest
{
    /// <summary>The join code the host shared.</summary>
    public string? JoinCode { get; init; }
}

/// <summary>The body answered by GET /v1/relay/allocations/{id}/join-code.</summary>
public sealed record RelayJoinCode
{
    /// <summary>The code joiners use to join the allocation.</summary>
    public string Code { get; init; } = "";
}
