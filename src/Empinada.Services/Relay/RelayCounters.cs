namespace Empinada.Services.Relay;

/// <summary>What the relay did with the datagrams it received, for logs, tests and the benchmark.</summary>
internal sealed class RelayCounters
{
    private long _received;
    private long _forwarded;
    private long _malformed;
    private long _unknownMember;
    private long _rejected;
    private long _refusedByRule;

    public long Received => Interlocked.Read(ref _received);

    public long Forwarded => Interlocked.Read(ref _forwarded);

    /// <summary>Too short, too long, wrong magic, version or type.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>A member id the relay does not know (never issued, or gone).</summary>
    public long UnknownMember => Interlocked.Read(ref _unknownMember);

    /// <summary>Failed authentication, or replayed or too old.</summary>
    public long Rejected => Interlocked.Read(ref _rejected);

    /// <summary>Authentic but against the rules: not bound, from another endpoint, or to a slot it may not reach.</summary>
    public long RefusedByRule => Interlocked.Read(ref _refusedByRule);

    public void CountReceived() => Interlocked.Increment(ref _received);

    public void CountForwarded() => Interlocked.Increment(ref _forwarded);

    public void CountMalformed() => Interlocked.Increment(ref _malformed);

    public void CountUnknownMember() => Interlocked.Increment(ref _unknownMember);

    public void CountRejected() => Interlocked.Increment(ref _rejected);

    public void CountRefusedByRule() => Interlocked.Increment(ref _refusedByRule);
}
