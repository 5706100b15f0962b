namespace Empinada.Services.Relay;

/// <summary>What the relay tells the lobbies about who is really in a room (an allocation).</summary>
internal interface IRoomPresence
{
    /// <summary>A joiner bound to the allocation: it is in the room.</summary>
    void Bound(Guid room, string playerId);

    /// <summary>A joiner's last membership left the allocation: it closed, or went silent past the relay's timeout.</summary>
    void Left(Guid room, string playerId);

    /// <summary>The allocation ended: the host closed it or went silent.</summary>
    void Ended(Guid room);
}
