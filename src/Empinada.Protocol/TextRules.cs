using System.Globalization;
using System.Text;

namespace Empinada.Protocol;

/// <summary>The one character rule for text that players type and other players read (room names, record names, chat): characters
/// the game's font shows — letters, digits, spaces, punctuation and symbols of the Latin alphabets — and none that hides or reorders
/// the text around it.</summary>
public static class TextRules
{
    /// <summary>The rule in words, for error messages.</summary>
    public const string Description =
        "Latin letters (accents too), digits, spaces, punctuation and symbols, without control, invisible or text-direction characters";

    /// <summary>Whether <paramref name="c"/> is shown as itself: format characters (zero-width, text-direction overrides, the soft
    /// hyphen) and controls show nothing or change how the text around them reads, and the font covers Basic Latin, Latin-1 and
    /// Latin Extended-A only.</summary>
    public static bool IsShown(char c) =>
        c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u017F')
        && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned);

    /// <summary>The text trimmed, or null when it is shorter than <paramref name="minLength"/>, longer than
    /// <paramref name="maxLength"/> or holds a character that is not shown.</summary>
    public static string? CheckName(string? text, int minLength, int maxLength)
    {
        var trimmed = text?.Trim();
        if (trimmed is null || trimmed.Length < Math.Max(1, minLength) || trimmed.Length > maxLength)
            return null;
        return trimmed.All(IsShown) ? trimmed : null;
    }

    /// <summary>The text as one line that follows the rule: each run of line breaks and tabs becomes one space, every other character
    /// that is not shown is dropped, and the ends are trimmed.</summary>
    public static string OneLine(string? text)
    {
        var line = new StringBuilder(text?.Length ?? 0);
        bool inBreak = false;
        foreach (char c in text ?? "")
        {
            if (c is '\r' or '\n' or '\t' or '\u0085' or '\u2028' or '\u2029')
            {
                if (!inBreak)
                    line.Append(' ');
                inBreak = true;
                continue;
            }
            inBreak = false;
            if (IsShown(c))
                line.Append(c);
        }
        return line.ToString().Trim();
    }
}
