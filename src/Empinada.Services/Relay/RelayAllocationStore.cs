using System.Collections.Concurrent;
using System.Security.Cryptography;
using Empinada.Protocol;
using Empinada.Protocol.Relay;

namespace Empinada.Services.Relay;

/// <summary>A member the relay must tell why it is no longer served.</summary>
internal readonly record struct RelayRefusal(RelayMember Member, string Reason);

/// <summary>The relay's allocations and memberships, shared by the HTTP calls and the UDP relay.</summary>
/// <remarks>Who binds, leaves and goes silent is told to <see cref="Presence"/>, under the allocation's lock.</remarks>
internal sealed class RelayAllocationStore(TimeProvider clock, TimeSpan idleTimeout, TimeSpan pendingTimeout)
{
    public const int MaxConnections = 100;
    public const string Expired = "allocation expired";
    public const string Closed = "allocation closed";
    public const string Full = "allocation full";

    /// <summary>How long a slot must have been silent for the host's word that its joiner is gone to count.</summary>
    public static readonly TimeSpan ReportedGoneSilence = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<Guid, RelayAllocationState> _allocations = new();
    private readonly ConcurrentDictionary<string, RelayAllocationState> _byCode = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Guid, RelayMember> _members = new();

    public int Count => _allocations.Count;

    /// <summary>The allocations this relay holds now.</summary>
    public IEnumerable<RelayAllocationState> Live => _allocations.Values;

    /// <summary>Told which allocations end, besides <see cref="Presence"/>; the directory listens.</summary>
    public Action<RelayAllocationState>? OnEnded { get; set; }

    public RelayAllocationState? Find(Guid allocationId) => _allocations.GetValueOrDefault(allocationId);

    public bool Holds(Guid allocationId) => _allocations.ContainsKey(allocationId);

    public bool HoldsCode(string code) => _byCode.ContainsKey(code);

    /// <summary>Told who is in which room; the lobbies listen.</summary>
    public IRoomPresence? Presence { get; set; }

    /// <summary>The allocation hosted by <paramref name="hostPlayerId"/> whose join code is one of <paramref name="values"/>, if any.</summary>
    public Guid? HostedRoomOf(string hostPlayerId, IEnumerable<string> values)
    {
        foreach (var value in values)
        {
            if (JoinCodes.Normalize(value) is { } code && _byCode.TryGetValue(code, out var allocation) && allocation.HostPlayerId == hostPlayerId)
                return allocation.Id;
        }
        return null;
    }

    public RelayAllocation Create(string playerId, int maxConnections, string relayHost, int relayPort)
    {
        if (maxConnections < 1 || maxConnections > MaxConnections)
            throw ServiceError.BadRequest($"maxConnections must be between 1 and {MaxConnections}");
        var key = RandomNumberGenerator.GetBytes(RelayWire.KeySize);
        RelayAllocationState allocation;
        // The host is in place before the code is published, so a join never sees a half-made allocation.
        do
        {
            allocation = new RelayAllocationState(Guid.NewGuid(), JoinCodes.Next(), maxConnections, playerId);
            allocation.Host = new RelayMember(Guid.NewGuid(), key, playerId, allocation, isHost: true, clock.GetUtcNow());
        }
        while (!_byCode.TryAdd(allocation.JoinCode, allocation));
        _members[allocation.Host.Id] = allocation.Host;
        _allocations[allocation.Id] = allocation;
        return Describe(allocation, allocation.Host, key, relayHost, relayPort);
    }

    /// <summary>The join code, for the allocation's host only; an ended or expired allocation answers as missing.</summary>
    public string GetJoinCode(string playerId, Guid allocationId)
    {
        if (!_allocations.TryGetValue(allocationId, out var allocation) || allocation.HostPlayerId != playerId)
            throw ServiceError.NotFound("allocation not found or expired");
        lock (allocation.Lock)
        {
            if (IsOver(allocation, clock.GetUtcNow()))
                throw ServiceError.NotFound("allocation not found or expired");
            return allocation.JoinCode;
        }
    }

    public RelayAllocation Join(string playerId, string? joinCode, string relayHost, int relayPort)
    {
        var code = JoinCodes.Normalize(joinCode) ?? throw ServiceError.BadRequest($"a join code is {JoinCodes.Length} characters of {JoinCodes.Alphabet}");
        if (!_byCode.TryGetValue(code, out var allocation))
            throw ServiceError.NotFound("join code not found");
        var key = RandomNumberGenerator.GetBytes(RelayWire.KeySize);
        var now = clock.GetUtcNow();
        lock (allocation.Lock)
        {
            if (IsOver(allocation, now))
                throw ServiceError.NotFound("join code not found");
            // A player coming back (a restarted game) may take the slot its old membership still holds.
            if (allocation.FreeSlot() == RelayMember.Unbound && BoundMemberOf(allocation, playerId) == null)
                throw ServiceError.Conflict(Full);
            // A player joining again replaces its own membership that never bound; others wait their turn.
            var previous = allocation.Pending.FindIndex(m => m.PlayerId == playerId);
            if (previous >= 0)
            {
                _members.TryRemove(allocation.Pending[previous].Id, out _);
                allocation.Pending.RemoveAt(previous);
            }
            if (allocation.Pending.Count >= Math.Max(4, 2 * allocation.MaxConnections))
                throw ServiceError.Conflict("too many players are joining this allocation; try again shortly");
            var member = new RelayMember(Guid.NewGuid(), key, playerId, allocation, isHost: false, now);
            allocation.Pending.Add(member);
            _members[member.Id] = member;
            return Describe(allocation, member, key, relayHost, relayPort);
        }
    }

    public RelayMember? FindMember(Guid memberId) => _members.GetValueOrDefault(memberId);

    /// <summary>The host's transport lost the joiner in <paramref name="slot"/>: it leaves, unless the relay heard from the slot since
    /// (a new joiner in the same slot), since the transport notices a joiner gone only after seconds of silence.</summary>
    public void ReportGone(string hostPlayerId, Guid allocationId, int slot)
    {
        if (!_allocations.TryGetValue(allocationId, out var allocation) || allocation.HostPlayerId != hostPlayerId)
            throw ServiceError.NotFound("allocation not found or expired");
        if (slot < 1 || slot > allocation.MaxConnections)
            throw ServiceError.BadRequest($"the slot must be between 1 and {allocation.MaxConnections}");
        lock (allocation.Lock)
        {
            if (allocation.Slots[slot] is { } member && clock.GetUtcNow() - member.LastSeen >= ReportedGoneSilence)
                Leave(member);
        }
    }

    /// <summary>The bound joiner of <paramref name="playerId"/> in the allocation (under its lock), if any.</summary>
    public static RelayMember? BoundMemberOf(RelayAllocationState allocation, string playerId) =>
        allocation.Slots.FirstOrDefault(m => m != null && m.PlayerId == playerId);

    /// <summary>Gives a joiner a slot (under the allocation's lock): the one its player's older membership holds, else a free one;
    /// false when there is none.</summary>
    public bool Bind(RelayMember member)
    {
        var allocation = member.Allocation;
        int slot;
        if (BoundMemberOf(allocation, member.PlayerId) is { } stale && stale != member)
        {
            slot = stale.Slot;
            Leave(stale);
        }
        else
        {
            slot = allocation.FreeSlot();
            if (slot == RelayMember.Unbound)
                return false;
        }
        allocation.Pending.Remove(member);
        allocation.Slots[slot] = member;
        member.Slot = slot;
        Presence?.Bound(allocation.Id, member.PlayerId);
        return true;
    }

    public bool IsOver(RelayAllocationState allocation, DateTimeOffset now) =>
        allocation.EndReason != null || now - allocation.Host.LastSeen > idleTimeout;

    /// <summary>Ends an allocation (under its lock); returns the bound joiners to tell.</summary>
    public List<RelayRefusal> End(RelayAllocationState allocation, string reason)
    {
        allocation.EndReason ??= reason;
        var refusals = new List<RelayRefusal>();
        foreach (var m in allocation.Slots)
        {
            if (m != null)
                refusals.Add(new RelayRefusal(m, allocation.EndReason));
        }
        if (_allocations.TryRemove(allocation.Id, out _))
        {
            Presence?.Ended(allocation.Id);
            OnEnded?.Invoke(allocation);
        }
        _byCode.TryRemove(allocation.JoinCode, out _);
        _members.TryRemove(allocation.Host.Id, out _);
        foreach (var m in allocation.Pending)
            _members.TryRemove(m.Id, out _);
        foreach (var m in allocation.Slots)
        {
            if (m != null)
                _members.TryRemove(m.Id, out _);
        }
        return refusals;
    }

    /// <summary>A joiner leaves (under the allocation's lock): its slot is free for the next one.</summary>
    public void Leave(RelayMember member)
    {
        var allocation = member.Allocation;
        bool wasBound = member.Slot > 0 && allocation.Slots[member.Slot] == member;
        if (wasBound)
            allocation.Slots[member.Slot] = null;
        allocation.Pending.Remove(member);
        _members.TryRemove(member.Id, out _);
        // The player is gone from the room unless another membership of theirs (a restarted game) is still joining or in.
        if (wasBound && BoundMemberOf(allocation, member.PlayerId) == null && allocation.Pending.All(m => m.PlayerId != member.PlayerId))
            Presence?.Left(allocation.Id, member.PlayerId);
    }

    /// <summary>Expires allocations whose host went quiet, frees slots of quiet joiners and forgets joiners that never bound.</summary>
    public List<RelayRefusal> Sweep()
    {
        var now = clock.GetUtcNow();
        var refusals = new List<RelayRefusal>();
        foreach (var allocation in _allocations.Values)
        {
            lock (allocation.Lock)
            {
                if (IsOver(allocation, now))
                {
                    refusals.AddRange(End(allocation, Expired));
                    continue;
                }
                foreach (var m in allocation.Slots)
                {
                    if (m != null && now - m.LastSeen > idleTimeout)
                        Leave(m);
                }
                foreach (var m in allocation.Pending.Where(m => now - m.Created > pendingTimeout).ToList())
                    Leave(m);
            }
        }
        return refusals;
    }

    private static RelayAllocation Describe(RelayAllocationState allocation, RelayMember member, byte[] key, string relayHost, int relayPort) => new()
    {
        AllocationId = allocation.Id,
        MemberId = member.Id,
        Key = key,
        IsHost = member.IsHost,
        MaxConnections = allocation.MaxConnections,
        RelayHost = relayHost,
        RelayPort = relayPort,
    };
}
