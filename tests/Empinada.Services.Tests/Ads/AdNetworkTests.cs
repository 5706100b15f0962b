/*
 * Drives the ad endpoints over HTTP: asking for an ad, reporting its events, reading the counts,
 * and fetching creatives and pages. Each test gets its own running service, so its counts start at
 * zero; tests that need other limits, proxies or ad values start a second one. The usual path is
 * to sign in, call ServeAsync for an ad, post bodies built by Event with its ResponseId, then read
 * the result through StatsAsync. The order matters, because an event counts only for the player
 * and unit the ad was served to.
 */
using System.Net;
using System.Net.Http.Json;
using Empinada.Protocol;
using Empinada.Protocol.Ads;
using Empinada.Services.Ads;
using Empinada.Services.Limits;

namespace Empinada.Services.Tests.Ads;

public sealed class AdNetworkTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; the null! only quiets the
    /// compiler until then.
    /// </summary>
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// Anonymous objects allow values the typed body cannot hold, such as the format "video". A
    /// well-formed but unknown unit gives 404, while a malformed id, here with a capital E, gives
    /// 400.
    /// </summary>
    public static TheoryData<object, int, string> BadRequests => new()
    {
        { new { unitId = "emp-5e7a0001/999999", format = "banner" }, 404, "no ad unit emp-5e7a0001/999999" },
        { new { unitId = "emp-5E7A0001/100002", format = "banner" }, 400, "the ad unit id is not in the ad network's form (emp-<8 hex digits>/<6 digits>)" },
        { new { unitId = AdUnitIds.Banner, format = "rewarded" }, 400, $"ad unit {AdUnitIds.Banner} serves Banner ads, not Rewarded" },
        { new { unitId = AdUnitIds.Banner, format = "video" }, 400, "the request body is not valid JSON for this call" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task AnAdRequestForAnUnknownUnitMalformedIdOrWrongFormatIsRefusedAndNotCounted(object body, int status, string message)
    {
        // Signing in first makes sure the refusal is about the body and not a missing token.
        var (_, token) = await _services.SignInRawAsync();
        var (code, text) = await _services.RawAsync(HttpMethod.Post, "/v1/ads/requests", token, TestServices.Json(body));
        Assert.Equal(status, code);
        Assert.StartsWith(message, text);
        // Reads the counts of all units, so a refused request booked under some other unit would
        // show too.
        Assert.All((await StatsAsync(_services.Http)).Units, u => Assert.Equal(0, u.Requests));
    }

    [Fact]
    public async Task OnlyTheSignedInPlayerAnAdWasServedToReportsItsEventsEachKindOnce()
    {
        var (_, token) = await _services.SignInRawAsync();
        var ad = await ServeAsync(_services.Http, token, AdUnitIds.Interstitial, AdFormat.Interstitial);
        // Anyone may send events without signing in, naming the ad or not: none counts.
        for (int i = 0; i < 100; i++)
        {
            // No token is passed. Alternating the id by i % 2 and the kind by i % 3 goes through
            // all six pairings many times in 100 calls.
            var (status, _) = await _services.RawAsync(HttpMethod.Post, "/v1/ads/events",
                content: Event(AdUnitIds.Interstitial, i % 2 == 0 ? ad.ResponseId : "", (AdEventKind)(i % 3)));
            Assert.Equal(401, status);
        }
        Assert.Equal((0L, 0L, 0L), Counts(await StatsAsync(_services.Http), AdUnitIds.Interstitial));

        var (_, other) = await _services.SignInRawAsync();
        // A real ad id in another player's hands gets the same 404 as the wrong unit and the
        // unknown id below, so ads are looked up by player, unit and id together.
        Assert.Equal((404, $"no ad {ad.ResponseId} of unit {AdUnitIds.Interstitial} was served to this player lately"),
            await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", other, Event(AdUnitIds.Interstitial, ad.ResponseId, AdEventKind.Click)));
        Assert.Equal(404, (await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", token, Event(AdUnitIds.Banner, ad.ResponseId, AdEventKind.Click))).Status);
        Assert.Equal(404, (await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", token, Event(AdUnitIds.Interstitial, "0123abcd", AdEventKind.Click))).Status);
        // Written by hand because AdEventKind has no "view" to serialise. The ad and unit are
        // right, so the 400 can only come from the event name.
        var view = new StringContent($"{{\"unitId\":\"{AdUnitIds.Interstitial}\",\"responseId\":\"{ad.ResponseId}\",\"event\":\"view\"}}",
            System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(400, (await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", token, view)).Status);

        foreach (var kind in new[] { AdEventKind.Impression, AdEventKind.Click, AdEventKind.Paid })
        {
            Assert.Equal((204, null), await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", token, Event(AdUnitIds.Interstitial, ad.ResponseId, kind)));
            // The same report again is a conflict, and the counts of 1 below show that neither the
            // repeats nor the refused reports above added anything.
            Assert.Equal(409, (await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", token, Event(AdUnitIds.Interstitial, ad.ResponseId, kind))).Status);
        }
        Assert.Equal((1L, 1L, 1L), Counts(await StatsAsync(_services.Http), AdUnitIds.Interstitial));
    }

    [Fact]
    public async Task EachPlayerAsksForAdsAndReportsTheirEventsAtABoundedRate()
    {
        // Three calls a second make the limit reachable in a few steps; the service shared by the
        // other steps of the class is not touched.
        await using var services = await TestServices.StartAsync(limits: new RateLimits { Ads = new RateLimit(3, TimeSpan.FromSeconds(1)) });
        var (_, token) = await services.SignInRawAsync();
        // A function, so that each call gets a new body: HTTP content belongs to the one request
        // that sends it.
        var request = () => TestServices.Json(new AdRequestBody { UnitId = AdUnitIds.Banner, Format = AdFormat.Banner });
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await services.RawAsync(HttpMethod.Post, "/v1/ads/requests", token, request())).Status);
        Assert.Equal(429, (await services.RawAsync(HttpMethod.Post, "/v1/ads/requests", token, request())).Status);
        // Another player has an allowance of its own, and events one apart from requests.
        var (_, other) = await services.SignInRawAsync();
        var ad = await ServeAsync(services.Http, other, AdUnitIds.Banner, AdFormat.Banner);
        foreach (var kind in new[] { AdEventKind.Impression, AdEventKind.Paid, AdEventKind.Click })
            Assert.Equal(204, (await services.RawAsync(HttpMethod.Post, "/v1/ads/events", other, Event(AdUnitIds.Banner, ad.ResponseId, kind))).Status);
        // This Click was already counted, yet the answer is 429 and not 409: the rate limit is
        // applied before the check for repeats. The ad request made earlier did not use up one of
        // the three events.
        Assert.Equal(429, (await services.RawAsync(HttpMethod.Post, "/v1/ads/events", other, Event(AdUnitIds.Banner, ad.ResponseId, AdEventKind.Click))).Status);
        // Moves the service's own clock, so the allowance returns without a real wait.
        services.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await services.RawAsync(HttpMethod.Post, "/v1/ads/requests", token, request())).Status);
    }

    [Fact]
    public async Task TheCountsAreForOperatorsAsTheStatusPageIs()
    {
        // The test client connects from loopback. Listing that address as a proxy makes the
        // service take the caller's address from X-Forwarded-For, so the calls below count as
        // coming from outside.
        await using var services = await TestServices.StartAsync(trustedProxies: [IPAddress.Loopback], statusKey: "chave-dos-operadores");
        using var outside = new HttpRequestMessage(HttpMethod.Get, "/v1/ads/stats");
        outside.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.7");
        Assert.Equal(HttpStatusCode.Unauthorized, (await services.Http.SendAsync(outside)).StatusCode);
        using var operatorCall = new HttpRequestMessage(HttpMethod.Get, "/v1/ads/stats");
        operatorCall.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.7");
        // Basic authentication sends user:password in base64; the status key goes in as the
        // password.
        operatorCall.Headers.Authorization = new("Basic", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("operator:chave-dos-operadores")));
        Assert.Equal(HttpStatusCode.OK, (await services.Http.SendAsync(operatorCall)).StatusCode);
    }

    [Fact]
    public async Task AServedAdNamesACreativeWhosePictureAndPageAreServed()
    {
        var (_, token) = await _services.SignInRawAsync();
        var ad = await ServeAsync(_services.Http, token, AdUnitIds.Rewarded, AdFormat.Rewarded);
        Assert.Equal((AdFormat.Rewarded, "dinheiro", 100.0), (ad.Format, ad.Reward!.Type, ad.Reward.Amount));
        Assert.EndsWith("-full", ad.CreativeId);
        using var picture = await _services.Http.GetAsync($"/v1/ads/creatives/{ad.CreativeId}.png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var bytes = await picture.Content.ReadAsByteArrayAsync();
        // A PNG starts with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type,
        // so the width sits at byte 16 and the height at 20, both big-endian.
        Assert.Equal((AdCreatives.FullWidth, AdCreatives.FullHeight), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        // Only the path of the link is used, so the page is fetched from this test's service
        // whatever host and port the link names.
        using var page = await _services.Http.GetAsync(new Uri(ad.Link).AbsolutePath);
        Assert.Contains(ad.CreativeId + ".png", await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await _services.Http.GetAsync("/v1/ads/creatives/../x.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _services.Http.GetAsync("/v1/ads/creatives/moto-huge.png")).StatusCode);
    }

    [Fact]
    public async Task TheCountsPerUnitAddUpRequestsFillsImpressionsClicksAndPaidValue()
    {
        // Started through ServicesHost directly to set the value of an ad. Port 0 lets the system
        // pick free ports, which is why the client takes its address from HttpAddress.
        await using var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0,
            RelayPort = 0,
            RelayThreads = 1,
            Ads = new AdsOptions { ValueMicros = 2500 },
        });
        using var http = new HttpClient { BaseAddress = services.HttpAddress };
        using var signIn = await http.PostAsync("/v1/sign-in/anonymous", null);
        var token = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        // Carries the token for the event posts below; ServeAsync sets its own header on each
        // request.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // Two ads are needed, since one ad counts each kind of event only once.
        var ads = new[] { await ServeAsync(http, token, AdUnitIds.Banner, AdFormat.Banner), await ServeAsync(http, token, AdUnitIds.Banner, AdFormat.Banner) };
        // The number in each pair is an index into ads: both are seen and paid, only the second is
        // clicked.
        foreach (var (ad, kind) in new[] { (0, AdEventKind.Impression), (0, AdEventKind.Paid), (1, AdEventKind.Impression), (1, AdEventKind.Paid), (1, AdEventKind.Click) })
            (await http.PostAsync("/v1/ads/events", Event(AdUnitIds.Banner, ads[ad].ResponseId, kind))).EnsureSuccessStatusCode();

        var stats = await StatsAsync(http);
        var banner = stats.Units.Single(u => u.UnitId == AdUnitIds.Banner);
        // Paid value is events times the value of an ad: 2 x 2500 = 5000.
        Assert.Equal((2L, 2L, 2L, 1L, 2L, 5000L), (banner.Requests, banner.Fills, banner.Impressions, banner.Clicks, banner.PaidEvents, banner.PaidMicros));
        Assert.All(stats.Units.Where(u => u.UnitId != AdUnitIds.Banner), u => Assert.Equal(0, u.Impressions + u.Clicks + u.Requests));
    }

    /// <summary>
    /// Asks for an ad as the given player and throws on any status but success, so callers can go
    /// straight on with its ResponseId.
    /// </summary>
    private static async Task<AdResponseBody> ServeAsync(HttpClient http, string token, string unit, AdFormat format)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/ads/requests") { Content = TestServices.Json(new AdRequestBody { UnitId = unit, Format = format }) };
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<AdResponseBody>(ServicesJson.Options))!;
    }

    private static HttpContent Event(string unit, string responseId, AdEventKind kind) =>
        TestServices.Json(new AdEventBody { UnitId = unit, ResponseId = responseId, Event = kind });

    private static async Task<AdStatsBody> StatsAsync(HttpClient http) => (await http.GetFromJsonAsync<AdStatsBody>("/v1/ads/stats", ServicesJson.Options))!;

    /// <summary>
    /// Single throws if the unit is missing or listed twice, so a test cannot pass on the wrong
    /// row.
    /// </summary>
    private static (long Impressions, long Clicks, long Paid) Counts(AdStatsBody stats, string unit)
    {
        var u = stats.Units.Single(x => x.UnitId == unit);
        return (u.Impressions, u.Clicks, u.PaidEvents);
    }
}
