using System.Security.Cryptography;

namespace Empinada.Services.Relay;

/// <summary>Join codes: 10 characters from 32 that cannot be mistaken for each other (no 0, O, 1 or I), 50 random bits.</summary>
internal static class JoinCodes
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 10;

    public static string Next() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The canonical form of a code someone typed; null when it cannot be one.</summary>
    public static string? Normalize(string? code)
    {
        var c = code?.Trim().ToUpperInvariant();
        return c is { Length: Length } && c.All(Alphabet.Contains) ? c : null;
    }
}
