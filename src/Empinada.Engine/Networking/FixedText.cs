using System.Text;

namespace Empinada.Engine.Networking;

/// <summary>Fits text into a fixed UTF-8 capacity, cutting after the last whole character that fits.</summary>
internal static class FixedText
{
    public static string Fit(string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
            return text;
        int bytes = 0;
        int end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
                break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return text[..end];
    }
}
