namespace Empinada.Services.Relay;

/// <summary>An allocation: its host, joiners by slot (1..N) and joiners not yet bound. Guarded by <see cref="Lock"/>.</summary>
internal sealed class RelayAllocationState(Guid id, string joinCode, int maxConnections, string hostPlayerId)
{
    public Guid Id { get; } = id;

    public string JoinCode { get; } = joinCode;

    public int MaxConnections { get; } = maxConnections;

    public string HostPlayerId { get; } = hostPlayerId;

    public Lock Lock { get; } = new();

    public RelayMember Host { get; set; } = null!;

    /// <summary>Bound joiners; index 0 stays empty because slot 0 is the host.</summary>
    public RelayMember?[] Slots { get; } = new RelayMember?[maxConnections + 1];

    public List<RelayMember> Pending { get; } = [];

    /// <summary>Set once the host closed it or it expired; its members then only get refusals.</summary>
    public string? EndReason { get; set; }

    public int BoundJoiners => Slots.Count(s => s != null);

    public int FreeSlot()
    {
        for (int i = 1; i < Slots.Length; i++)
        {
            if (Slots[i] == null)
                return i;
        }
        return RelayMember.Unbound;
    }
}
