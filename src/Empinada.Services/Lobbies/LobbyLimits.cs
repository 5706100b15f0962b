namespace Empinada.Services.Lobbies;

/// <summary>Sizes a lobby request may not exceed.</summary>
internal static class LobbyLimits
{
    public const int MaxNameLength = 64;
    public const int MaxPlayers = 100;
    public const int MaxEntries = 20;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 1024;
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 100;
    public const int MaxFilters = 10;
    public const int MaxContinuationTokenLength = 64;
}
