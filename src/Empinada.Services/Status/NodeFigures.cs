using Empinada.Services.Relay;
using Empinada.Services.Store;

namespace Empinada.Services.Status;

/// <summary>This node's request counters, and the reports it makes of them and of its relay's counters.</summary>
internal sealed class NodeFigures(string name, string relayHost, int relayPort, TimeProvider clock, StoreDamage damage)
{
    private readonly DateTimeOffset _started = clock.GetUtcNow();
    private long _requests;
    private long _clientErrors;
    private long _serverErrors;
    private readonly Queue<NodeReport> _recent = new();
    private NodeReport? _last;

    /// <summary>Rates are taken over this long, so a heartbeat every few seconds does not read as zero most of the time.</summary>
    public static readonly TimeSpan RateWindow = TimeSpan.FromSeconds(10);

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

    /// <summary>The figures now, with rates over about the last <see cref="RateWindow"/>.</summary>
    public NodeReport Report(RelayCounters relay, int allocations)
    {
        var report = new NodeReport
        {
            Name = name,
            RelayHost = relayHost,
            RelayPort = relayPort,
            Started = _started,
            At = clock.GetUtcNow(),
            Allocations = allocations,
            DatagramsReceived = relay.Received,
            DatagramsForwarded = relay.Forwarded,
            Requests = Interlocked.Read(ref _requests),
            ClientErrors = Interlocked.Read(ref _clientErrors),
            ServerErrors = Interlocked.Read(ref _serverErrors),
            DamagedEntries = damage.Found,
        };
        lock (_recent)
        {
            while (_recent.Count > 1 && report.At - _recent.ElementAt(1).At >= RateWindow)
                _recent.Dequeue();
            if (_recent.TryPeek(out var since) && (report.At - since.At).TotalSeconds is var seconds and > 0)
            {
                report = report with
                {
                    DatagramsPerSecond = (report.DatagramsReceived - since.DatagramsReceived) / seconds,
                    ForwardedPerSecond = (report.DatagramsForwarded - since.DatagramsForwarded) / seconds,
                    RequestsPerSecond = (report.Requests - since.Requests) / seconds,
                    ErrorsPerSecond = (report.ClientErrors + report.ServerErrors - since.ClientErrors - since.ServerErrors) / seconds,
                };
            }
            _recent.Enqueue(report);
            _last = report;
        }
        return report;
    }
}
