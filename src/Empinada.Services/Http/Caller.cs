/*
 * Turns a request into a player id and charges it to a rate allowance. AuthenticateAsync reads the
 * token, looks it up in the session store and then calls SpendAsync with the player id, so a
 * request without a valid session is refused before any allowance is taken. SpendAsync also stands
 * alone for sign-in, where no player is known yet and another key is charged.
 */
using Empinada.Services.Limits;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Http;

/// <summary>Finds who is calling from the bearer token and spends their rate allowance; refuses with 401 or 429.</summary>
internal sealed class Caller(ISessionStore sessions, IRateLimitStore limiter)
{
    public async Task<string> AuthenticateAsync(HttpContext context, RateAction action)
    {
        var token = BearerToken(context) ?? throw Unauthorized("sign in first: this call needs a bearer token");
        var playerId = await sessions.AuthenticateAsync(token) ?? throw Unauthorized("the token is unknown or has expired; sign in again");
        await SpendAsync(playerId, action);
        return playerId;
    }

    public async Task SpendAsync(string caller, RateAction action)
    {
        if (!await limiter.TryTakeAsync(caller, action))
            throw new ServiceError(StatusCodes.Status429TooManyRequests, "too many requests; slow down and try again shortly");
    }

    public static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        // The scheme matches in any case, so "bearer abc" gives "abc"; a missing header or another
        // scheme gives null.
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? header[Scheme.Length..].Trim() : null;
    }

    private static ServiceError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
}
