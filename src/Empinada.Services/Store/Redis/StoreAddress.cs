/*
 * Turns the text of a store address into checked parts and then into client options. Parse is the
 * way in: it rejects bad text with an ArgumentException and fills in defaults, and Configuration
 * maps the resulting record onto a fresh options object, which RedisStore then extends with its
 * timeouts.
 */
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>A store address as operators write it: redis://[USER:PASSWORD@]HOST[:PORT][/DB], or rediss:// for TLS.</summary>
internal sealed record StoreAddress(string Host, int Port, string? User, string? Password, int Database, bool Tls)
{
    public const int DefaultPort = 6379;

    /// <summary>The address without its password, safe for logs and pages.</summary>
    public string Description => $"{(Tls ? "rediss" : "redis")}://{Host}:{Port}/{Database}";

    public static StoreAddress Parse(string text, string? password)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0)
            throw new ArgumentException($"a store address is redis://HOST:PORT (or rediss:// for TLS), not '{Redact(text)}'");
        int database = 0;
        // No path leaves database 0; "/2" selects database 2.
        var path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0 && (!int.TryParse(path, out database) || database < 0))
            throw new ArgumentException($"the database of a store address is a number, not '{path}'");
        string? user = null;
        if (uri.UserInfo.Length > 0)
        {
            // Splitting at the first colon only, and before unescaping, keeps later colons in the
            // password: ":p%3Aq" gives no user and the password "p:q", which replaces the one
            // passed in.
            var parts = uri.UserInfo.Split(':', 2);
            user = parts[0].Length > 0 ? Uri.UnescapeDataString(parts[0]) : null;
            if (parts.Length == 2)
                password = Uri.UnescapeDataString(parts[1]);
        }
        return new StoreAddress(uri.Host, uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port, user, password, database, uri.Scheme == "rediss");
    }

    public ConfigurationOptions Configuration()
    {
        var config = new ConfigurationOptions { User = User, Password = Password, DefaultDatabase = Database, Ssl = Tls };
        config.EndPoints.Add(Host, Port);
        return config;
    }

    private static string Redact(string text) => text.Contains('@') ? text[(text.IndexOf('@') + 1)..] : text;
}
