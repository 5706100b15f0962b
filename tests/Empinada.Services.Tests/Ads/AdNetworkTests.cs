using System.Net;
using System.Net.Http.Json;
using Empinada.Protocol;
using Empinada.Protocol.Ads;
using Empinada.Services.Ads;

namespace Empinada.Services.Tests.Ads;

public sealed class AdNetworkTests : IAsyncLifetime
{
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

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
        var (code, text) = await _services.RawAsync(HttpMethod.Post, "/v1/ads/requests", content: TestServices.Json(body));
        Assert.Equal(status, code);
        Assert.StartsWith(message, text);
        var stats = await _services.Http.GetFromJsonAsync<AdStatsBody>("/v1/ads/stats", ServicesJson.Options);
        Assert.All(stats!.Units, u => Assert.Equal(0, u.Requests));
    }

    [Theory]
    [InlineData("{\"unitId\":\"emp-5e7a0001/100002\",\"event\":\"view\"}", 400)]
    [InlineData("{\"unitId\":\"emp-5e7a0001/123456\",\"event\":\"click\"}", 404)]
    [InlineData("{\"unitId\":\"emp-5e7a0001/100002\",\"event\":\"click\",\"playerId\":\"x\"}", 204)]
    public async Task EventsNameAKnownUnitAndAKnownEvent(string json, int status)
    {
        var (code, _) = await _services.RawAsync(HttpMethod.Post, "/v1/ads/events", content: new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(status, code);
    }

    [Fact]
    public async Task AServedAdNamesACreativeWhosePictureAndPageAreServed()
    {
        using var response = await _services.Http.PostAsJsonAsync("/v1/ads/requests", new AdRequestBody { UnitId = AdUnitIds.Rewarded, Format = AdFormat.Rewarded }, ServicesJson.Options);
        var ad = (await response.Content.ReadFromJsonAsync<AdResponseBody>(ServicesJson.Options))!;
        Assert.Equal((AdFormat.Rewarded, "dinheiro", 100.0), (ad.Format, ad.Reward!.Type, ad.Reward.Amount));
        Assert.EndsWith("-full", ad.CreativeId);
        using var picture = await _services.Http.GetAsync($"/v1/ads/creatives/{ad.CreativeId}.png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var bytes = await picture.Content.ReadAsByteArrayAsync();
        Assert.Equal((AdCreatives.FullWidth, AdCreatives.FullHeight), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        using var page = await _services.Http.GetAsync(new Uri(ad.Link).AbsolutePath);
        Assert.Contains(ad.CreativeId + ".png", await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await _services.Http.GetAsync("/v1/ads/creatives/../x.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _services.Http.GetAsync("/v1/ads/creatives/moto-huge.png")).StatusCode);
    }

    [Fact]
    public async Task TheCountsPerUnitAddUpRequestsFillsImpressionsClicksAndPaidValue()
    {
        await using var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0,
            RelayPort = 0,
            RelayThreads = 1,
            Ads = new AdsOptions { ValueMicros = 2500 },
        });
        using var http = new HttpClient { BaseAddress = services.HttpAddress };
        for (int i = 0; i < 2; i++)
            (await http.PostAsJsonAsync("/v1/ads/requests", new AdRequestBody { UnitId = AdUnitIds.Banner, Format = AdFormat.Banner }, ServicesJson.Options)).EnsureSuccessStatusCode();
        foreach (var kind in new[] { AdEventKind.Impression, AdEventKind.Paid, AdEventKind.Impression, AdEventKind.Paid, AdEventKind.Click })
            (await http.PostAsJsonAsync("/v1/ads/events", new AdEventBody { UnitId = AdUnitIds.Banner, Event = kind }, ServicesJson.Options)).EnsureSuccessStatusCode();

        var stats = (await http.GetFromJsonAsync<AdStatsBody>("/v1/ads/stats", ServicesJson.Options))!;
        var banner = stats.Units.Single(u => u.UnitId == AdUnitIds.Banner);
        Assert.Equal((2L, 2L, 2L, 1L, 2L, 5000L), (banner.Requests, banner.Fills, banner.Impressions, banner.Clicks, banner.PaidEvents, banner.PaidMicros));
        Assert.All(stats.Units.Where(u => u.UnitId != AdUnitIds.Banner), u => Assert.Equal(0, u.Impressions + u.Clicks + u.Requests));
    }
}
