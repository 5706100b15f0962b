using Empinada.Protocol;

namespace Empinada.Services.Records;

/// <summary>A claim handed to one verifier; <paramref name="Entry"/> is the queue's own handle on it.</summary>
internal readonly record struct TakenClaim(string Entry, WheelieClaim Claim);

/// <summary>How many claims were accepted and refused, and how many wait.</summary>
internal readonly record struct ClaimCounts(long Accepted, long Refused, long Waiting);

/// <summary>The claims waiting for a verifier, shared by every verifier of the store; a claim taken by a verifier that stops before
/// deciding goes to another.</summary>
internal interface IClaimQueue
{
    /// <summary>The most claims of one player that wait at once: a run can be large, and a rider has one wheelie at a time.</summary>
    const int MaxWaitingPerPlayer = 3;

    /// <summary>The refusal of a claim beyond <see cref="MaxWaitingPerPlayer"/>.</summary>
    static ServiceError TooManyWaiting() => new(Microsoft.AspNetCore.Http.StatusCodes.Status429TooManyRequests,
        $"{MaxWaitingPerPlayer} of your wheelie claims wait for verification already; send the next once one is decided");

    /// <summary>The refusal of a run claimed before.</summary>
    static ServiceError Replayed() => new(Microsoft.AspNetCore.Http.StatusCodes.Status422UnprocessableEntity, "this run was claimed before: a run is claimed once");

    /// <summary>The key a run is known by: the hash of its bytes.</summary>
    static string RunKey(byte[] run) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(run));

    /// <summary>The most claims that wait at once; past it new claims are turned away for a while.</summary>
    const int MaxWaiting = 10_000;

    /// <summary>Puts <paramref name="claim"/> in line; throws a 503 when the line is full, a 429 when its player has
    /// <see cref="MaxWaitingPerPlayer"/> waiting, and a 422 for a run claimed before (by anyone: a run sent again under another name
    /// is a copy, not a ride).</summary>
    Task EnqueueAsync(WheelieClaim claim);

    /// <summary>The next claim for verifier <paramref name="consumer"/>, or null when none came within a short wait.</summary>
    Task<TakenClaim?> TakeAsync(string consumer, CancellationToken cancel);

    /// <summary>Settles a taken claim with <paramref name="decision"/> (accepted or refused); true when this was its first decision
    /// (a claim given again after a verifier stalled may be decided twice, and only the first counts).</summary>
    Task<bool> DecideAsync(TakenClaim taken, WheelieClaimStatus decision);

    /// <summary>Where claim <paramref name="id"/> of <paramref name="player"/> stands; null for one this player never sent, or
    /// decided so long ago that it is forgotten.</summary>
    Task<WheelieClaimStatus?> StatusAsync(string player, string id);

    /// <summary>Counts a claim refused before it reached the line.</summary>
    Task RefusedAsync();

    /// <summary>The claims of <paramref name="player"/> on <paramref name="bike"/> still waiting, oldest first.</summary>
    Task<IReadOnlyList<WheelieClaim>> WaitingAsync(string player, int bike);

    Task<ClaimCounts> CountsAsync();
}
