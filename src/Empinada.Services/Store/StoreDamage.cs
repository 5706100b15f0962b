using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Empinada.Services.Store;

/// <summary>Store entries that did not parse. The node that finds one skips it and repairs or removes it there, so one bad entry never
/// takes down what is next to it; this logs each key once and counts every find for the status figures.</summary>
internal sealed class StoreDamage(ILogger log)
{
    // Keys remembered for logging once; past this many a damaged store is plain from the count and the first lines.
    private const int MaxRemembered = 10_000;
    private const int MaxKeyLength = 200;

    private readonly ConcurrentDictionary<string, byte> _logged = new(StringComparer.Ordinal);
    private long _found;

    /// <summary>Damaged entries found since this node started.</summary>
    public long Found => Interlocked.Read(ref _found);

    /// <summary>Notes the entry at <paramref name="key"/>, damaged as <paramref name="what"/> says, and what became of it.</summary>
    public void Report(string key, string what)
    {
        Interlocked.Increment(ref _found);
        // Keys can hold what callers sent (a board member); the log gets a bounded, one-line form.
        var shown = new string([.. key.Take(MaxKeyLength).Select(c => char.IsControl(c) ? '?' : c)]);
        if (_logged.Count < MaxRemembered && _logged.TryAdd(shown, 0))
            log.LogWarning("services: the store entry {Key} does not parse and was skipped: {What}", shown, what);
    }
}
