namespace Empinada.Services.Lobbies;

/// <summary>Data entries the services read themselves.</summary>
internal static class LobbyDataKeys
{
    /// <summary>The game version a room was hosted with, shown on the status page.</summary>
    public const string Version = "VERSION";
}
