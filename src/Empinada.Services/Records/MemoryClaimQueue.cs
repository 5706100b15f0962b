/*
 * Holds claims from enqueueing until a verifier decides them, then keeps the decisions for players
 * to read. A waiting claim sits in two places: the channel hands it to a verifier, while _waiting
 * serves the limits, status and listings. Taking it empties only the channel, so a claim being
 * re-ridden still counts as waiting until DecideAsync moves it to _decided. One lock guards the
 * collections; the channel synchronizes itself.
 */
using System.Threading.Channels;
using Empinada.Protocol;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Records;

/// <summary>The claims in this process's memory, for the verifier running in it.</summary>
internal sealed class MemoryClaimQueue : IClaimQueue
{
    private readonly Channel<WheelieClaim> _line = Channel.CreateUnbounded<WheelieClaim>();
    private readonly Dictionary<string, WheelieClaim> _waiting = [];
    private readonly Dictionary<string, (string Player, WheelieClaimStatus Decision)> _decided = [];
    private readonly Queue<string> _decidedOrder = new();
    private readonly HashSet<string> _runs = [];
    private readonly Lock _lock = new();
    private long _accepted, _refused;

    public Task EnqueueAsync(WheelieClaim claim)
    {
        lock (_lock)
        {
            if (_waiting.Count >= IClaimQueue.MaxWaiting)
                throw new ServiceError(StatusCodes.Status503ServiceUnavailable, "too many wheelie claims wait for verification; try again shortly");
            if (_waiting.Values.Count(c => c.Record.PlayerId == claim.Record.PlayerId) >= IClaimQueue.MaxWaitingPerPlayer)
                throw IClaimQueue.TooManyWaiting();
            // The run's key is added last, so a claim turned away by either limit leaves no key
            // behind and its run can be sent again.
            if (!_runs.Add(IClaimQueue.RunKey(claim.Run)))
                throw IClaimQueue.Replayed();
            _waiting[claim.Id] = claim;
        }
        // Written only once the claim is in _waiting; the other way round, a quick DecideAsync
        // could find nothing to remove and drop its decision.
        _line.Writer.TryWrite(claim);
        return Task.CompletedTask;
    }

    public async Task<TakenClaim?> TakeAsync(string consumer, CancellationToken cancel)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(TimeSpan.FromSeconds(1));
        try
        {
            var claim = await _line.Reader.ReadAsync(wait.Token);
            return new TakenClaim(claim.Id, claim);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the one-second limit ends as null; the caller's own cancel escapes as the
            // exception, on which ClaimVerifierLoop stops.
            return null;
        }
    }

    public Task<bool> DecideAsync(TakenClaim taken, WheelieClaimStatus decision)
    {
        lock (_lock)
        {
            // Removal marks the first decision: a second for the same id finds nothing and leaves
            // the counts alone.
            if (!_waiting.Remove(taken.Claim.Id))
                return Task.FromResult(false);
            if (decision.Status == WheelieLimits.AcceptedText)
                _accepted++;
            else
                _refused++;
            _decided[taken.Claim.Id] = (taken.Claim.Record.PlayerId, decision);
            // With 10,000 decisions kept, the next one drops the oldest, and StatusAsync then
            // gives null for it.
            _decidedOrder.Enqueue(taken.Claim.Id);
            // Decisions are kept for the players to read, the oldest forgotten first.
            while (_decidedOrder.Count > IClaimQueue.MaxWaiting)
                _decided.Remove(_decidedOrder.Dequeue());
            return Task.FromResult(true);
        }
    }

    public Task<WheelieClaimStatus?> StatusAsync(string player, string id)
    {
        lock (_lock)
        {
            // Another player's claim gives null, just as an unknown id does.
            if (_waiting.TryGetValue(id, out var claim))
                return Task.FromResult<WheelieClaimStatus?>(claim.Record.PlayerId == player ? new WheelieClaimStatus() : null);
            return Task.FromResult(_decided.TryGetValue(id, out var d) && d.Player == player ? d.Decision : null);
        }
    }

    public Task RefusedAsync()
    {
        Interlocked.Increment(ref _refused);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<WheelieClaim>> WaitingAsync(string player, int bike)
    {
        lock (_lock)
            return Task.FromResult<IReadOnlyList<WheelieClaim>>([.. _waiting.Values.Where(c => c.Record.PlayerId == player && c.Record.Bike == bike).OrderBy(c => c.Record.At)]);
    }

    public Task<ClaimCounts> CountsAsync()
    {
        lock (_lock)
            return Task.FromResult(new ClaimCounts(_accepted, Interlocked.Read(ref _refused), _waiting.Count));
    }
}
