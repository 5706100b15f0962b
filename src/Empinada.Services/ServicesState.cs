using Empinada.Services.Relay;
using Empinada.Services.Status;
using Empinada.Services.Store;
using Microsoft.Extensions.Logging;

namespace Empinada.Services;

/// <summary>Everything the running services hold: the store's state, this node's relay and its figures.</summary>
internal sealed record ServicesState(IServicesStore Store, RelayAllocationStore Allocations, RelayServer Relay, NodeFigures Figures, ILogger Log)
{
    private readonly StepFailures _failures = new(Log);

    public ISessionStore Sessions => Store.Sessions;

    public ILobbyStore Lobbies => Store.Lobbies;

    public IRateLimitStore Limiter => Store.Limits;

    /// <summary>Cleans up what expired and publishes this node's figures; each step goes on when another fails (the store being
    /// unreachable), and a failure is logged once until its step works again.</summary>
    public void Sweep()
    {
        _failures.Run("sessions", Sessions.Sweep);
        _failures.Run("lobbies", () => Lobbies.Sweep());
        _failures.Run("rate limits", Limiter.Sweep);
        _failures.Run("relay", Relay.Sweep);
        _failures.Run("allocation records", () => Store.Directory.Refresh(Allocations.Live));
        _failures.Run("node report", () => Store.Nodes.Publish(Figures.Report(Relay.Counters, Allocations.Count)));
    }

    private sealed class StepFailures(ILogger log)
    {
        private readonly Dictionary<string, string> _failing = [];
        private readonly Lock _lock = new();

        public void Run(string step, Action action)
        {
            lock (_lock)
                RunLocked(step, action);
        }

        private void RunLocked(string step, Action action)
        {
            try
            {
                action();
                if (_failing.Remove(step))
                    log.LogInformation("services: clean-up of {Step} works again", step);
            }
            catch (Exception e)
            {
                if (_failing.TryGetValue(step, out var known) && known == e.Message)
                    return;
                _failing[step] = e.Message;
                log.LogError("services: clean-up of {Step} failed: {Reason}", step, e.Message);
            }
        }
    }
}
