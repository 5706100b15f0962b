using System.Globalization;

namespace Empinada.Services.Lobbies;

/// <summary>The one rule for lobby names: 1 to <see cref="LobbyLimits.MaxNameLength"/> characters that the room browser can show —
/// letters, digits, spaces, punctuation and symbols of the Latin alphabets — and none that hides or reorders text.</summary>
internal static class LobbyNames
{
    public static readonly string Rule =
        $"a lobby name is 1 to {LobbyLimits.MaxNameLength} characters: Latin letters (accents too), digits, spaces, punctuation and " +
        "symbols, without control, invisible or text-direction characters";

    /// <summary>The name as stored (trimmed), or null when it breaks the rule.</summary>
    public static string? Check(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > LobbyLimits.MaxNameLength)
            return null;
        return trimmed.All(Shown) ? trimmed : null;
    }

    // The browser's font covers Basic Latin, Latin-1 and Latin Extended-A; format characters (zero-width, bidi overrides, the soft
    // hyphen) and controls show nothing or change how the text around them reads.
    private static bool Shown(char c) =>
        c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u017F')
        && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned);
}
