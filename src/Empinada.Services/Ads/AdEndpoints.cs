/*
 * Answers the HTTP calls of the ad network, from the request for an ad to the counts of what came
 * of it. Map creates one set of counters, creatives and served ads, and its handlers share them
 * for as long as the routes live. An ad request passes the unit's checks, its delay and two random
 * draws before servedAds gives it an id, which the player must send back with each event. An event
 * reaches the counters only after servedAds has matched it to that player and unit. Refusals are
 * mostly thrown as ServiceError, from the handlers or from Unit.
 */
using System.Net;
using System.Text;
using Empinada.Protocol.Ads;
using Empinada.Services.Http;
using Empinada.Services.Limits;
using Empinada.Services.Status;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Ads;

/// <summary>The house-ad network under /v1/ads: an ad per signed-in player's request for a known unit, the creatives' pictures and
/// pages, the events players report of the ads served to them, and the counts per unit for operators.</summary>
internal static class AdEndpoints
{
    // An app-open ad may be shown up to 4 hours after it was loaded.
    private static readonly TimeSpan ServedLifetime = TimeSpan.FromHours(5);
    /// <summary>
    /// A player's 65th held ad pushes out the oldest even within its lifetime, and a later event
    /// for that one gets the 404 of an unknown ad.
    /// </summary>
    private const int ServedPerPlayer = 64;
    private const int ServedTotal = 200_000;

    public static void Map(IEndpointRouteBuilder routes, AdsOptions options, Caller caller, OperatorAccess operators, TimeProvider clock)
    {
        var counters = new AdCounters(options);
        var creatives = new AdCreatives();
        var servedAds = new ServedAds(clock, ServedLifetime, ServedPerPlayer, ServedTotal);
        // Captured by the request handler, so concurrent requests share it; hence the interlocked
        // increment.
        long served = 0;
        routes.MapPost("/v1/ads/requests", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.AdRequest);
            var request = await JsonBody.ReadAsync<AdRequestBody>(context);
            // Checked before the delay and the draws, so a wrong unit or format gets its refusal
            // at once and never reaches the counters.
            var unit = Unit(options, request.UnitId);
            if (unit.Format != request.Format)
                throw ServiceError.BadRequest($"ad unit {request.UnitId} serves {unit.Format} ads, not {request.Format}");
            var latency = unit.Latency ?? options.Latency;
            // A caller who hangs up cancels the wait, so nothing is counted or served for it.
            if (latency > TimeSpan.Zero)
                await Task.Delay(latency, context.RequestAborted);
            // NextDouble lies in 0 (included) to 1 (excluded), so a rate of 0 never fails and a
            // rate of 1 always does. A failure leaves before the counters, so it is not counted as
            // a request.
            if (Random.Shared.NextDouble() < (unit.FailureRate ?? options.FailureRate))
                throw new ServiceError(StatusCodes.Status503ServiceUnavailable, "the ad server could not serve this request; try again later");
            bool filled = Random.Shared.NextDouble() < (unit.FillRate ?? options.FillRate);
            // Counted before the unfilled answer returns, so the unit's figures take in both
            // outcomes.
            counters.Requested(request.UnitId, filled);
            if (!filled)
            {
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }
            long n = Interlocked.Increment(ref served);
            // Rotates through the subjects across all players and units: with 3 subjects, n = 1,
            // 2, 3 picks indexes 1, 2, 0. The remainder is taken as a long, so the cast cannot
            // overflow.
            var subject = AdCreatives.Subjects[(int)(n % AdCreatives.Subjects.Count)];
            var id = servedAds.Serve(player, request.UnitId);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, Response(context, options, request, subject, id));
        });
        routes.MapGet("/v1/ads/creatives/{file}", async context =>
        {
            var file = Requests.Route(context, "file");
            // Cuts the four characters of ".png" to get the creative's id; another ending and an
            // unknown id both end as null, and so as the same 404.
            var png = file.EndsWith(".png", StringComparison.Ordinal) ? creatives.Png(file[..^4]) : null;
            if (png == null)
                throw ServiceError.NotFound("no such creative");
            context.Response.ContentType = "image/png";
            context.Response.Headers.CacheControl = "public, max-age=86400";
            await context.Response.Body.WriteAsync(png, context.RequestAborted);
        });
        routes.MapGet("/v1/ads/pages/{subject}", async context =>
        {
            var subject = AdCreatives.Subjects.FirstOrDefault(s => s.Id == Requests.Route(context, "subject"))
                ?? throw ServiceError.NotFound("no such page");
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(Page(subject), Encoding.UTF8, context.RequestAborted);
        });
        routes.MapPost("/v1/ads/events", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.AdEvent);
            var report = await JsonBody.ReadAsync<AdEventBody>(context);
            // Called only for its refusals: a malformed id gives 400 and an unknown unit 404,
            // before the served ads are searched.
            Unit(options, report.UnitId);
            // Report checks and marks the event under one lock, so of two equal reports at once
            // one gets Counted and the other the 409. Counted has no case and falls through to the
            // recording below.
            switch (servedAds.Report(player, report.ResponseId, report.UnitId, report.Event))
            {
                case AdReportOutcome.Unknown:
                    throw ServiceError.NotFound($"no ad {report.ResponseId} of unit {report.UnitId} was served to this player lately");
                case AdReportOutcome.AlreadyReported:
                    throw ServiceError.Conflict($"the {report.Event.ToString().ToLowerInvariant()} of ad {report.ResponseId} was reported already");
            }
            counters.Record(report.UnitId, report.Event, options.ValueMicros);
            await Requests.NoContent(context);
        });
        routes.MapGet("/v1/ads/stats", async context =>
        {
            if (!operators.Allows(context))
            {
                await operators.RefuseAsync(context);
                return;
            }
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, counters.Snapshot());
        });
    }

    /// <summary>
    /// Finds the unit's own settings; callers fall back to the network's rate or latency wherever
    /// one of these is null.
    /// </summary>
    private static AdUnitOptions Unit(AdsOptions options, string unitId)
    {
        if (!AdUnitIds.IsWellFormed(unitId))
            throw ServiceError.BadRequest("the ad unit id is not in the ad network's form (emp-<8 hex digits>/<6 digits>)");
        return options.Units.TryGetValue(unitId, out var unit) ? unit : throw ServiceError.NotFound($"no ad unit {unitId}");
    }

    private static AdResponseBody Response(HttpContext context, AdsOptions options, AdRequestBody request, AdSubject subject, string id)
    {
        // The link needs scheme and host since it is opened outside this answer; both come from
        // the request, so it points to the address the player called.
        var root = $"{context.Request.Scheme}://{context.Request.Host}";
        return new AdResponseBody
        {
            ResponseId = id,
            UnitId = request.UnitId,
            Format = request.Format,
            CreativeId = AdCreatives.CreativeId(subject, request.Format),
            Headline = subject.Headline,
            Body = subject.Body,
            CallToAction = subject.CallToAction,
            Link = $"{root}/v1/ads/pages/{subject.Id}",
            CountdownSeconds = request.Format switch
            {
                AdFormat.Rewarded => options.RewardCountdownSeconds,
                AdFormat.Banner => 0,
                _ => options.CloseCountdownSeconds,
            },
            Reward = request.Format == AdFormat.Rewarded ? new AdRewardBody { Type = options.RewardType, Amount = options.RewardAmount } : null,
            ValueMicros = options.ValueMicros,
            CurrencyCode = options.CurrencyCode,
        };
    }

    /// <summary>
    /// The title and text are HTML-encoded so that a character such as &amp; or &lt; shows as
    /// itself instead of being read as markup.
    /// </summary>
    private static string Page(AdSubject subject) =>
        $"""
        <!doctype html>
        <html lang="pt-BR"><head><meta charset="utf-8"><title>{WebUtility.HtmlEncode(subject.PageTitle)}</title></head>
        <body style="font-family:sans-serif;max-width:40em;margin:3em auto">
        <h1>{WebUtility.HtmlEncode(subject.PageTitle)}</h1>
        <p><img src="/v1/ads/creatives/{subject.Id}-full.png" alt="" width="480"></p>
        <p>{WebUtility.HtmlEncode(subject.PageText)}</p>
        </body></html>
        """;
}
