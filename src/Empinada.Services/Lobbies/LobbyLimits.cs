namespace Empinada.Services.Lobbies;

/// <summary>Sizes a lobby request may not exceed.</summary>
internal static class LobbyLimits
{
    /// <summary>The longest lobby name: about what a room panel shows before it cuts the name.</summary>
    public const int MaxNameLength = 32;
    public const int MaxPlayers = 100;
    public const int MaxEntries = 20;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 1024;

    /// <summary>Keys and values of one lobby's data together, in UTF-8 bytes.</summary>
    public const int MaxDataBytes = 4096;
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 100;
    public const int MaxFilters = 10;
    public const int MaxContinuationTokenLength = 64;
}
