/*
 * Decides who may read the operators' pages and answers those who may not. Allows looks at the
 * caller's address first and at the Authorization header second; RefuseAsync writes the 401 and is
 * meant to follow a false result. Both depend on the expected credentials, encoded once at
 * construction.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Status;

/// <summary>Who may read the operators' pages: callers on this machine, and with a configured key, callers that give it by HTTP basic
/// authentication as "operator" (what browsers and metric scrapers both speak).</summary>
internal sealed class OperatorAccess(string? key)
{
    public const string User = "operator";

    /// <summary>
    /// Null for a missing or empty key, which leaves loopback callers as the only ones let in.
    /// </summary>
    private readonly byte[]? _expected = key is { Length: > 0 } ? Encoding.UTF8.GetBytes($"{User}:{key}") : null;

    public bool Allows(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address))
            return true;
        if (_expected == null)
            return false;
        var header = context.Request.Headers.Authorization.ToString();
        const string Scheme = "Basic ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        byte[] given;
        try
        {
            given = Convert.FromBase64String(header[Scheme.Length..].Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        // Compares without stopping at the first differing byte, so timing does not show how much
        // matched; different lengths give false.
        return CryptographicOperations.FixedTimeEquals(given, _expected);
    }

    public async Task RefuseAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        // The challenge makes browsers ask for a password, so it is sent only where a key could
        // satisfy it.
        if (_expected != null)
            context.Response.Headers.WWWAuthenticate = "Basic realm=\"Empinada operators\", charset=\"UTF-8\"";
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(_expected == null
            ? "the status page answers this machine only; set a status key to open it to operators elsewhere\n"
            : "the status page needs the operators' key\n");
    }
}
