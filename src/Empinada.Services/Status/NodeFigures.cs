using Empinada.Services.Relay;

namespace Empinada.Services.Status;

/// <summary>This node's request counters, and the reports it makes of them and of its relay's counters.</summary>
internal sealed class NodeFigures(string name, string relayHost, int relayPort, TimeProvider clock)
{
    private readonly DateTimeOffset _started = clock.GetUtcNow();
    private long _requests;
    private long _clientErrors;
    private long _serverErrors;
    private NodeReport? _last;

    public string Name => name;

    /// <summary>The latest report, for this node's own page while the store is unreachable.</summary>
    public NodeReport? Last => _last;

    public void Count(int status)
    {
        Interlocked.Increment(ref _requests);
        if (status >= 500)
            Interlocked.Increment(ref _serverErrors);
        else if (status >= 400)
            Interlocked.Increment(ref _clientErrors);
    }

    /// <summary>The figures now, with rates since the previous report.</summary>
    public NodeReport Report(RelayCounters relay, int allocations)
    {
        var now = clock.GetUtcNow();
        var report = new NodeReport
        {
            Name = name,
            RelayHost = relayHost,
            RelayPort = relayPort,
            Started = _started,
            At = now,
            Allocations = allocations,
            DatagramsReceived = relay.Received,
            DatagramsForwarded = relay.Forwarded,
            Requests = Interlocked.Read(ref _requests),
            ClientErrors = Interlocked.Read(ref _clientErrors),
            ServerErrors = Interlocked.Read(ref _serverErrors),
        };
        var last = _last;
        double seconds = last == null ? 0 : (now - last.At).TotalSeconds;
        if (last != null && seconds > 0)
        {
            report = report with
            {
                DatagramsPerSecond = (report.DatagramsReceived - last.DatagramsReceived) / seconds,
                ForwardedPerSecond = (report.DatagramsForwarded - last.DatagramsForwarded) / seconds,
                RequestsPerSecond = (report.Requests - last.Requests) / seconds,
                ErrorsPerSecond = (report.ClientErrors + report.ServerErrors - last.ClientErrors - last.ServerErrors) / seconds,
            };
        }
        else if (last != null)
        {
            report = report with
            {
                DatagramsPerSecond = last.DatagramsPerSecond,
                ForwardedPerSecond = last.ForwardedPerSecond,
                RequestsPerSecond = last.RequestsPerSecond,
                ErrorsPerSecond = last.ErrorsPerSecond,
            };
        }
        _last = report;
        return report;
    }
}
