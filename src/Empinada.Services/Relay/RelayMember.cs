using System.Net;
using Empinada.Protocol.Relay;

namespace Empinada.Services.Relay;

/// <summary>One membership of an allocation: its key's channel and, once bound, its slot and endpoint. Slot and endpoint change under the allocation's lock.</summary>
/// <remarks>The channel is left to the collector: a receive thread may still be opening a datagram when the member goes.</remarks>
internal sealed class RelayMember(Guid id, byte[] key, string playerId, RelayAllocationState allocation, bool isHost, DateTimeOffset created)
{
    public const int Unbound = -1;

    public Guid Id { get; } = id;

    public RelayChannel Channel { get; } = new(id, key, RelayDirection.FromRelay);

    public string PlayerId { get; } = playerId;

    public RelayAllocationState Allocation { get; } = allocation;

    public bool IsHost { get; } = isHost;

    public DateTimeOffset Created { get; } = created;

    public int Slot { get; set; } = isHost ? 0 : Unbound;

    public SocketAddress? Endpoint { get; set; }

    public DateTimeOffset LastSeen { get; set; } = created;

    public bool IsBound => Endpoint != null && Slot != Unbound;
}
