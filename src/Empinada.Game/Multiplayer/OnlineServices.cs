using Empinada.Engine.Services;

namespace Empinada.Game.Multiplayer;

/// <summary>The world's connection to the online services: the client the start-up scene made and signed in with.</summary>
/// <remarks>Kept per world so that every scene of one game instance talks to the services as the same player.</remarks>
public sealed class OnlineServices
{
    /// <summary>The services client, or null until the start-up scene has made one.</summary>
    public ServicesClient? Client { get; set; }

    /// <summary>True once the client has signed in; a session that has expired since is renewed by the client's next call.</summary>
    public bool IsSignedIn => Client is { PlayerId: not null };
}
