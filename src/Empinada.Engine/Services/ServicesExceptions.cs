namespace Empinada.Engine.Services;

/// <summary>A failed call to the online services, carrying the server's message text (or why no answer came).</summary>
public abstract class ServicesException(string message, int? statusCode, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The HTTP status of the answer; null when the services could not be reached or did not answer in time.</summary>
    public int? StatusCode { get; } = statusCode;
}

/// <summary>A failed anonymous sign-in.</summary>
public sealed class SignInServiceException(string message, int? statusCode, Exception? inner = null) : ServicesException(message, statusCode, inner);

/// <summary>A failed lobby call (create, query, join, heartbeat, delete, remove player, joined lobbies).</summary>
public sealed class LobbyServiceException(string message, int? statusCode, Exception? inner = null) : ServicesException(message, statusCode, inner);

/// <summary>A failed relay call (create allocation, join code, join allocation).</summary>
public sealed class RelayServiceException(string message, int? statusCode, Exception? inner = null) : ServicesException(message, statusCode, inner);
