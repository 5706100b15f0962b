using Empinada.Protocol;

namespace Empinada.Services.Lobbies;

/// <summary>One lobby as the store keeps it; changed only under the store's lock.</summary>
internal sealed class LobbyState
{
    public required string Id { get; init; }

    /// <summary>Creation order, unique; query pages and continuation tokens are positions in it.</summary>
    public required long Sequence { get; init; }

    public required string Name { get; init; }

    public required string HostId { get; init; }

    /// <summary>The address the host created the lobby from; lobbies per address are capped.</summary>
    public required string HostAddress { get; init; }

    /// <summary>The relay allocation of the room, when the lobby carries its join code: seats then follow who is really in it.</summary>
    public Guid? Room { get; init; }

    /// <summary>Members who joined the lobby but have not yet bound to the room's relay allocation, with when they joined.</summary>
    public Dictionary<string, DateTimeOffset> Unconfirmed { get; } = new(StringComparer.Ordinal);

    public required int MaxPlayers { get; init; }

    public required bool IsPrivate { get; init; }

    public required DateTimeOffset Created { get; init; }

    public DateTimeOffset LastHeartbeat { get; set; }

    public required Dictionary<string, LobbyDataEntry> Data { get; init; }

    public List<string> Players { get; } = [];

    public int AvailableSlots => MaxPlayers - Players.Count;

    /// <summary>What <paramref name="playerId"/> may see: members get every entry and the players, others public entries only.</summary>
    public Lobby ViewFor(string playerId) => View(Players.Contains(playerId));

    /// <summary>The listing form: public entries only, whoever asks, so a query never carries a member-only entry.</summary>
    public Lobby PublicView() => View(member: false);

    private Lobby View(bool member)
    {
        return new Lobby
        {
            Id = Id,
            Name = Name,
            HostId = HostId,
            MaxPlayers = MaxPlayers,
            PlayerCount = Players.Count,
            AvailableSlots = AvailableSlots,
            IsPrivate = IsPrivate,
            Created = Created,
            LastHeartbeat = LastHeartbeat,
            Data = Data.Where(e => member || e.Value.Visibility == LobbyDataVisibility.Public).ToDictionary(),
            Players = member ? [.. Players] : [],
        };
    }
}
