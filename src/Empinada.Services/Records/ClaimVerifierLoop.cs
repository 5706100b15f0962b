using Empinada.Protocol;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Empinada.Services.Records;

/// <summary>One verifier: takes claims from the store's line one at a time, re-rides each, and ranks those whose run gives the claim.</summary>
internal sealed class ClaimVerifierLoop(IClaimQueue claims, IRecordStore records, WheelieRules rules, IRunVerifier verifier, string consumer, ILogger log)
{
    private static readonly TimeSpan StoreRetry = TimeSpan.FromSeconds(1);

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (await claims.TakeAsync(consumer, stop) is { } taken)
                    await DecideAsync(taken, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (StoreFailure.IsUnreachable(e))
                    log.LogWarning("verifier {Consumer}: the store is unreachable: {Reason}", consumer, e.Message);
                else
                    log.LogError(e, "verifier {Consumer}: taking or deciding a claim failed", consumer);
                try
                {
                    await Task.Delay(StoreRetry, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task DecideAsync(TakenClaim taken, CancellationToken stop)
    {
        var claim = taken.Claim;
        var verdict = await Task.Run(() => Verify(claim), stop);
        WheelieClaimStatus decision;
        if (!verdict.Accepted)
        {
            decision = Refused(StatusCodes.Status422UnprocessableEntity, $"the run does not give the claimed wheelie: {verdict.Reason}");
        }
        else
        {
            // A claim given again after its verifier stopped may have been ranked already: the store knows it and keeps it once.
            try
            {
                var result = await records.SubmitAsync(claim.Record, rules, claim.Id);
                decision = new WheelieClaimStatus { Status = WheelieLimits.AcceptedText, Result = result };
            }
            catch (ServiceError e)
            {
                decision = Refused(e.StatusCode, e.Message);
            }
        }
        if (await claims.DecideAsync(taken, decision))
            log.LogInformation("verifier {Consumer}: claim {Claim} of {Seconds} s on bike {Bike}: {Status} ({Reason})", consumer, claim.Id, claim.Record.Seconds, claim.Record.Bike,
                decision.Status, decision.Reason ?? verdict.Reason);
    }

    private static WheelieClaimStatus Refused(int status, string reason) =>
        new() { Status = WheelieLimits.RefusedText, Reason = reason, RefusalStatus = status };

    // A verifier that throws is a fault of ours, not the player's: the claim is refused with the reason logged, and the loop goes on.
    private ClaimVerdict Verify(WheelieClaim claim)
    {
        try
        {
            return verifier.Verify(claim);
        }
        catch (Exception e)
        {
            log.LogError(e, "verifier {Consumer}: re-riding claim {Claim} failed", consumer, claim.Id);
            return ClaimVerdict.Refuse("the run could not be re-ridden");
        }
    }
}
