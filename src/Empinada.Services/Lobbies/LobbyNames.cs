using Empinada.Protocol;

namespace Empinada.Services.Lobbies;

/// <summary>The rule for lobby names: 1 to <see cref="LobbyLimits.MaxNameLength"/> characters of <see cref="TextRules"/>.</summary>
internal static class LobbyNames
{
    public static readonly string Rule = $"a lobby name is 1 to {LobbyLimits.MaxNameLength} characters: {TextRules.Description}";

    /// <summary>The name as stored (trimmed), or null when it breaks the rule.</summary>
    public static string? Check(string? name) => TextRules.CheckName(name, 1, LobbyLimits.MaxNameLength);
}
