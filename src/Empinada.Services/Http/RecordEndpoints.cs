using System.Globalization;
using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>The wheelie record routes under /v1/records/wheelies; both need a bearer token, and a record is always the caller's own.
/// A claim carries its run and waits for a verifier to re-ride it; only then is it ranked.</summary>
internal static class RecordEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, IRecordStore records, IClaimQueue claims, WheelieRules rules, TimeProvider clock, Caller caller)
    {
        routes.MapPost("/v1/records/wheelies", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            WheelieClaim claim;
            try
            {
                var body = await JsonBody.ReadAsync<WheelieSubmission>(context, ClaimRules.MaxBodyBytes);
                claim = ClaimRules.Claim(rules.Plan(player, body, clock.GetUtcNow()), body.Run);
                await claims.EnqueueAsync(claim);
            }
            catch (ServiceError e) when (e.StatusCode is >= 400 and < 500)
            {
                // The claim's own fault; a full line or an unreachable store is not a refusal.
                await claims.RefusedAsync();
                throw;
            }
            await JsonBody.WriteAsync(context, StatusCodes.Status202Accepted,
                new WheelieSubmissionResult { Verifying = true, ClaimId = claim.Id, Best = claim.Record });
        });
        routes.MapGet("/v1/records/claims/{id}", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Query);
            var id = Requests.Route(context, "id");
            var status = id.Length == 32 && id.All(char.IsAsciiHexDigitLower) ? await claims.StatusAsync(player, id) : null;
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, status ?? throw ServiceError.NotFound($"no such claim of yours: {id}"));
        });
        routes.MapGet("/v1/records/wheelies/{bike}", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Query);
            if (!int.TryParse(Requests.Route(context, "bike"), NumberStyles.None, CultureInfo.InvariantCulture, out int bike) || rules.Bikes.All(b => b.Bike != bike))
                throw ServiceError.NotFound($"no such bike: {Requests.Route(context, "bike")}");
            var top = await records.TopAsync(bike, WheelieLimits.TopListLength);
            top.Verifying.AddRange((await claims.WaitingAsync(player, bike)).Select(c => c.Record));
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, top);
        });
    }
}
