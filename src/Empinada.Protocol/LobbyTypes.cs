namespace Empinada.Protocol;

/// <summary>Who may read a lobby data entry.</summary>
public enum LobbyDataVisibility
{
    /// <summary>Everyone, including query results.</summary>
    Public,
    /// <summary>Only players who have joined the lobby.</summary>
    Member,
}

/// <summary>One data entry of a lobby.</summary>
public sealed class LobbyDataEntry
{
    /// <summary>An entry with a value and who may read it.</summary>
    public LobbyDataEntry(string value, LobbyDataVisibility visibility = LobbyDataVisibility.Public)
    {
        Value = value;
        Visibility = visibility;
    }

    /// <summary>The entry's text.</summary>
    public string Value { get; }

    /// <summary>Who may read it.</summary>
    public LobbyDataVisibility Visibility { get; }
}

/// <summary>Options of a new lobby.</summary>
public sealed class CreateLobbyOptions
{
    /// <summary>Private lobbies are never listed by queries; they can be joined by id.</summary>
    public bool IsPrivate { get; init; }

    /// <summary>Data entries by key.</summary>
    public Dictionary<string, LobbyDataEntry> Data { get; init; } = [];
}

/// <summary>A lobby as the services show it to this player: members see every entry and the player list, others only public entries.</summary>
public sealed class Lobby
{
    /// <summary>The lobby id.</summary>
    public string Id { get; init; } = "";

    /// <summary>The lobby's name.</summary>
    public string Name { get; init; } = "";

    /// <summary>The player id of the host.</summary>
    public string HostId { get; init; } = "";

    /// <summary>How many players it holds at most, host included.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>How many players are in it, host included.</summary>
    public int PlayerCount { get; init; }

    /// <summary>Free places: maximum players less player count.</summary>
    public int AvailableSlots { get; init; }

    /// <summary>True when queries do not list it.</summary>
    public bool IsPrivate { get; init; }

    /// <summary>When it was created.</summary>
    public DateTimeOffset Created { get; init; }

    /// <summary>When the host last sent a heartbeat (or created it).</summary>
    public DateTimeOffset LastHeartbeat { get; init; }

    /// <summary>The data entries this player may read.</summary>
    public Dictionary<string, LobbyDataEntry> Data { get; init; } = [];

    /// <summary>The player ids in join order; empty for players who are not members.</summary>
    public List<string> Players { get; init; } = [];
}

/// <summary>A lobby field that queries filter on.</summary>
public enum LobbyFilterField
{
    /// <summary>Maximum players less player count.</summary>
    AvailableSlots,
    /// <summary>Maximum players.</summary>
    MaxPlayers,
    /// <summary>Players in the lobby.</summary>
    PlayerCount,
    /// <summary>The lobby's name (equal and not equal only).</summary>
    Name,
}

/// <summary>How a filter compares the field with its value.</summary>
public enum LobbyFilterOperator
{
    /// <summary>Field equals value.</summary>
    Equal,
    /// <summary>Field differs from value.</summary>
    NotEqual,
    /// <summary>Field below value.</summary>
    Less,
    /// <summary>Field at most value.</summary>
    LessOrEqual,
    /// <summary>Field above value.</summary>
    Greater,
    /// <summary>Field at least value.</summary>
    GreaterOrEqual,
}

/// <summary>One query filter, such as available slots greater than "-1".</summary>
/// <param name="Field">The field compared.</param>
/// <param name="Operator">The comparison.</param>
/// <param name="Value">The value, as text (a decimal number for the numeric fields).</param>
public sealed record LobbyFilter(LobbyFilterField Field, LobbyFilterOperator Operator, string Value);

/// <summary>A field that query results are ordered by.</summary>
public enum LobbyOrderField
{
    /// <summary>Creation time.</summary>
    Created,
}

/// <summary>The order of query results.</summary>
/// <param name="Field">The field ordered by.</param>
/// <param name="Descending">True for newest (largest) first.</param>
public sealed record LobbyOrder(LobbyOrderField Field, bool Descending);

/// <summary>A lobby query: filters, order, page size and the continuation token of the previous page.</summary>
public sealed class LobbyQuery : IServicesRequest
{
    /// <summary>Lobbies per page; null for the services' default of 10.</summary>
    public int? Count { get; set; }

    /// <summary>Every filter must hold for a lobby to be listed.</summary>
    public List<LobbyFilter> Filters { get; set; } = [];

    /// <summary>The order; empty for newest first.</summary>
    public List<LobbyOrder> Order { get; set; } = [];

    /// <summary>The token of the previous page's result; null for the first page.</summary>
    public string? ContinuationToken { get; set; }
}

/// <summary>One page of query results.</summary>
public sealed class LobbyQueryResult
{
    /// <summary>The lobbies of this page, public entries only.</summary>
    public List<Lobby> Results { get; init; } = [];

    /// <summary>The token for the next page; null when this was the last one.</summary>
    public string? ContinuationToken { get; init; }
}

/// <summary>The body of POST /v1/lobbies. Every field may be missing on the wire, so the services can say which one is.</summary>
public sealed record CreateLobbyRequest : IServicesRequest
{
    /// <summary>The lobby's name.</summary>
    public string? Name { get; init; }

    /// <summary>How many players it holds at most, host included.</summary>
    public int? MaxPlayers { get; init; }

    /// <summary>True to keep it out of queries.</summary>
    public bool IsPrivate { get; init; }

    /// <summary>Data entries by key; an entry or its value missing from the body is refused by the services.</summary>
    public Dictionary<string, LobbyDataEntry>? Data { get; init; }
}

/// <summary>The body answered by GET /v1/lobbies/joined.</summary>
public sealed record JoinedLobbies
{
    /// <summary>The ids of the lobbies the caller is a member of.</summary>
    public List<string> Ids { get; init; } = [];
}
