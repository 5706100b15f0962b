/*
 * Maps submitting a wheelie and reading a bike's top list. A submission is authenticated, turned
 * into a record by the rules and handed to the store; a list request is checked against the known
 * bikes before the store is asked.
 */
using System.Globalization;
using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>The wheelie record routes under /v1/records/wheelies; both need a bearer token, and a record is always the caller's own.</summary>
internal static class RecordEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, IRecordStore records, WheelieRules rules, TimeProvider clock, Caller caller)
    {
        routes.MapPost("/v1/records/wheelies", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            // The owner comes from the token and the time from the injected clock, so neither is
            // taken from the body.
            var record = rules.Plan(player, await JsonBody.ReadAsync<WheelieSubmission>(context), clock.GetUtcNow());
            var result = await records.SubmitAsync(record, rules);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, result);
        });
        routes.MapGet("/v1/records/wheelies/{bike}", async context =>
        {
            await caller.AuthenticateAsync(context, RateAction.Query);
            // NumberStyles.None accepts digits only, so "+3", "-3" and " 3" fail, as does a number
            // too large for int. They get the same 404 as a bike the rules do not list.
            if (!int.TryParse(Requests.Route(context, "bike"), NumberStyles.None, CultureInfo.InvariantCulture, out int bike) || rules.Bikes.All(b => b.Bike != bike))
                throw ServiceError.NotFound($"no such bike: {Requests.Route(context, "bike")}");
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, await records.TopAsync(bike, WheelieLimits.TopListLength));
        });
    }
}
