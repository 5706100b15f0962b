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

    /// <summary>Players whose join lapsed unconfirmed, with when a new join of theirs may hold a seat again.</summary>
    public Dictionary<string, DateTimeOffset> Lapsed { get; } = new(StringComparer.Ordinal);

    public required int MaxPlayers { get; init; }

    public required bool IsPrivate { get; init; }

    public required DateTimeOffset Created { get; init; }

    public DateTimeOffset LastHeartbeat { get; set; }

    public required Dictionary<string, LobbyDataEntry> Data { get; init; }

    public List<string> Players { get; } = [];

    /// <summary>The host and the members the relay has seen in the room: only these fill a lobby.</summary>
    public int Confirmed => Players.Count - Unconfirmed.Count;

    /// <summary>The count the browser shows: confirmed members and joins still in their window, at most the room's size.</summary>
    public int SeatsShown => Math.Min(Players.Count, MaxPlayers);

    public int AvailableSlots => MaxPlayers - SeatsShown;

    /// <summary>What <paramref name="playerId"/> may see: members get every entry and the players, others public entries only.</summary>
    public Lobby ViewFor(string playerId) => View(Players.Contains(playerId));

    /// <summary>The members' view for a joiner whose join holds no seat: it may still reach the room and take one there.</summary>
    public Lobby MemberView() => View(member: true);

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
            PlayerCount = SeatsShown,
            AvailableSlots = AvailableSlots,
            IsPrivate = IsPrivate,
            Created = Created,
            LastHeartbeat = LastHeartbeat,
            Data = Data.Where(e => member || e.Value.Visibility == LobbyDataVisibility.Public).ToDictionary(),
            Players = member ? [.. Players] : [],
        };
    }
}
