using Empinada.Services.Limits;
using Empinada.Services.Lobbies;
using Empinada.Services.Relay;
using Empinada.Services.Sessions;

namespace Empinada.Services;

/// <summary>Everything the running services hold in memory.</summary>
internal sealed record ServicesState(SessionStore Sessions, LobbyStore Lobbies, RelayAllocationStore Allocations, RateLimiter Limiter, RelayServer Relay)
{
    public void Sweep()
    {
        Sessions.Sweep();
        Lobbies.Sweep();
        Limiter.Sweep();
        Relay.Sweep();
    }
}
