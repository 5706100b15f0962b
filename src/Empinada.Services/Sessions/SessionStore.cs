using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Empinada.Services.Sessions;

/// <summary>A signed-in player's session as the caller sees it once: the token is never stored.</summary>
internal sealed record IssuedSession(string PlayerId, string Token, DateTimeOffset ExpiresAt);

/// <summary>Anonymous sessions, kept by the hash of their bearer token so a leak of memory or logs reveals no usable token.</summary>
internal sealed class SessionStore(TimeProvider clock, TimeSpan lifetime)
{
    private const int TokenBytes = 32;
    private const int MaxTokenLength = 64;
    private readonly Dictionary<string, Session> _byHash = [];
    private readonly Lock _lock = new();

    /// <summary>Issues a new token; a still-valid <paramref name="currentToken"/> keeps its player id and is revoked.</summary>
    public IssuedSession SignIn(string? currentToken)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            string? playerId = null;
            if (currentToken != null && Find(Hash(currentToken), now) is { } old)
            {
                playerId = old.PlayerId;
                _byHash.Remove(Hash(currentToken));
            }
            playerId ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var session = new Session(playerId, now + lifetime);
            _byHash[Hash(token)] = session;
            return new IssuedSession(playerId, token, session.ExpiresAt);
        }
    }

    /// <summary>The player id of a valid token; null for an unknown, malformed or expired one.</summary>
    public string? Authenticate(string token)
    {
        if (token.Length == 0 || token.Length > MaxTokenLength)
            return null;
        lock (_lock)
            return Find(Hash(token), clock.GetUtcNow())?.PlayerId;
    }

    public void Sweep()
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            foreach (var (hash, session) in _byHash)
            {
                if (session.ExpiresAt <= now)
                    _byHash.Remove(hash);
            }
        }
    }

    private Session? Find(string hash, DateTimeOffset now) =>
        _byHash.TryGetValue(hash, out var s) && s.ExpiresAt > now ? s : null;

    private static string Hash(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private sealed record Session(string PlayerId, DateTimeOffset ExpiresAt);
}
