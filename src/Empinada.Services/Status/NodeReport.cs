namespace Empinada.Services.Status;

/// <summary>One instance's figures as it last published them: totals since it started and rates over its last report interval.</summary>
internal sealed record NodeReport
{
    public required string Name { get; init; }

    /// <summary>Where players reach this node's relay.</summary>
    public required string RelayHost { get; init; }

    public required int RelayPort { get; init; }

    public required DateTimeOffset Started { get; init; }

    public required DateTimeOffset At { get; init; }

    public int Allocations { get; init; }

    public long DatagramsReceived { get; init; }

    public long DatagramsForwarded { get; init; }

    public double DatagramsPerSecond { get; init; }

    public double ForwardedPerSecond { get; init; }

    public long Requests { get; init; }

    public double RequestsPerSecond { get; init; }

    /// <summary>Answers of 4xx: refused requests.</summary>
    public long ClientErrors { get; init; }

    /// <summary>Answers of 5xx, the store being unreachable among them.</summary>
    public long ServerErrors { get; init; }

    public double ErrorsPerSecond { get; init; }

    /// <summary>Store entries this node found damaged (skipped, then repaired or removed).</summary>
    public long DamagedEntries { get; init; }
}
