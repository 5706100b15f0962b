/*
 * Runs the ad components against loads that fail and checks that each failure is reported while
 * the world keeps stepping. Two delegating handlers sit between the ad layer and the network,
 * handed in through AdsFixture.StartAsync: one corrupts pictures on their way back, the other
 * refuses calls while its flag is set. The theory turns a case name into options, a handler or an
 * address, waits for four loads to fail, then tries to show ads that never arrived. The offer test
 * starts with the network down, brings it back, and follows the menu button's caption through
 * recovery and one watched ad.
 */
using Empinada.Engine.Ads;
using Empinada.Engine.UI;
using Empinada.Game.Ads;
using Empinada.Services.Ads;

namespace Empinada.Game.Tests.Ads;

/// <summary>Hands out a damaged picture in place of every creative, as a broken cache or proxy would.</summary>
internal sealed class DamagedCreatives() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// The real response is fetched first and its body altered afterwards, so the request itself
    /// succeeds and the fault shows up when the picture is decoded. XOR with a non-zero value is
    /// certain to change the middle byte while keeping the length, which leaves a file that arrives
    /// complete but fails its checksum.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var response = await base.SendAsync(request, cancel);
        // AbsolutePath leaves out the query string, so a picture address with parameters is still
        // recognised; ad responses and reports pass through unchanged.
        if (!request.RequestUri!.AbsolutePath.EndsWith(".png", StringComparison.Ordinal))
            return response;
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel);
        bytes[bytes.Length / 2] ^= 0x5A;
        response.Content = new ByteArrayContent(bytes);
        return response;
    }
}

public sealed class AdFailureTests
{
    /// <summary>
    /// Each text is a prefix, because the checks use StartsWith. The "no fill" message goes on with
    /// the unit's id, so one row fits several units. The 0.3 s in the "slow" row must match the
    /// LoadTimeout the test sets.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "no fill", "No fill: the ad network has no ad for unit " },
        { "slow", "Timeout: the ad network did not answer within 0.3 s." },
        { "malformed creative", "Invalid response: the creative picture is malformed: the IDAT chunk is damaged (checksum)" },
        { "services down", "Network error: could not reach the ad network at http://127.0.0.1:9/" },
    };

    /// <summary>
    /// The case name selects the fault by string comparison at several points below. A row whose
    /// name matches none of them would run with default options, its loads would succeed, and the
    /// wait for failures would time out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EveryFormatEndsInItsFailurePathAndTheGameGoesOn(string failure, string text)
    {
        // Created in every case but passed on in one. Being declared before the fixture, it is
        // disposed after it, so the ad layer never outlives its handler.
        using var damaged = new DamagedCreatives();
        // The address override reaches the ad layer alone: the services still start and the
        // fixture still signs in at their real address, so "services down" fails in the ad call
        // and not during setup.
        await using var f = await AdsFixture.StartAsync(
            failure switch
            {
                "no fill" => new AdsOptions { FillRate = 0 },
                "slow" => new AdsOptions { Latency = TimeSpan.FromSeconds(3) },
                _ => null,
            },
            handler: failure == "malformed creative" ? damaged : null,
            network: failure == "services down" ? new Uri("http://127.0.0.1:9/") : null);
        // The 3 s latency is ten times this limit, so the load runs out of time first. The other
        // cases keep the fixture's long deadline, so a busy machine cannot turn their error into a
        // timeout.
        if (failure == "slow")
            f.Ads.LoadTimeout = TimeSpan.FromSeconds(0.3);
        var loadAd = f.Add(new LoadAd());
        var interstitial = f.Add(new Interstial());
        var rewarded = f.Add(new Rewarded());
        var banner = f.Add(new Banner());
        // The handlers are attached after the components are added, so the test relies on no
        // failure being raised before the first step.
        AdLoadError? rewardedFailure = null;
        rewarded.OnAdFailedToLoad += e => rewardedFailure = e;
        AdLoadError? bannerFailure = null;
        banner.bannerView!.LoadFailed += e => bannerFailure = e;

        // The three logged errors come from the app-open, interstitial and rewarded components;
        // the banner's failure is awaited through its own event.
        f.StepUntil(() => f.Errors.Count >= 3 && bannerFailure != null, "every load to fail");

        Assert.Contains(f.Errors, m => m.StartsWith("AdLoad failed, error: " + text, StringComparison.Ordinal));
        Assert.Contains(f.Errors, m => m.StartsWith("interstitial ad failed to load an ad with error : " + text, StringComparison.Ordinal));
        Assert.Contains(f.Errors, m => m.StartsWith("Rewarded ad failed to load an ad with error : " + text, StringComparison.Ordinal));
        Assert.StartsWith(text, rewardedFailure?.Message);
        Assert.StartsWith(text, bannerFailure!.Message);
        Assert.False(banner.bannerView.IsShowing);

        // With nothing loaded, a return to the foreground and both show calls must leave the
        // screen free. The last check needs the interstitial's message to be the newest error, so
        // nothing may log another during the 30 frames.
        f.MinimiseAndRestore();
        Assert.False(rewarded.ShowRewardedAd());
        interstitial.ShowInterstitialAd();
        f.Step(30);
        Assert.Null(f.Ads.Showing);
        Assert.Null(loadAd._appOpenAd);
        Assert.Equal(Interstial.NotReadyLog, f.Errors[^1]);
    }
}

/// <summary>A network that can be taken down and brought back: while down, every call fails as an unreachable host does.</summary>
internal sealed class SwitchedNetwork() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// Volatile because the test thread writes it while requests may read it on pool threads. It
    /// starts as true so that the first load fails.
    /// </summary>
    public volatile bool Down = true;

    /// <summary>
    /// The flag is read once per call, before anything is sent: a refused call never reaches the
    /// services, and a call already passed on is not cut off by a later change.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
        Down ? throw new HttpRequestException("the network is down") : base.SendAsync(request, cancel);
}

public sealed class RewardedOfferTests
{
    [Fact]
    public async Task TheOfferAsksAgainAfterAFailedLoadAndAfterAWatchedAdSoItNeverStaysLoading()
    {
        using var network = new SwitchedNetwork();
        // The fixture's sign-in goes through its own client without this handler, so it succeeds
        // although the ad layer's network is down.
        await using var f = await AdsFixture.StartAsync(game: true, handler: network);
        f.World.Scenes.LoadNow(SceneIndex.Menu);
        var caption = f.World.Find("Canvas Menu/Botao Recompensa")!.GetComponentInChildren<Text>()!;
        f.StepUntil(() => caption.Value == RewardedAdOffer.UnavailableCaption, "the failed load to show");

        network.Down = false;
        f.StepUntil(() => caption.Value.StartsWith("Ver anúncio", StringComparison.Ordinal), "a new ask once the wait is over");
        Assert.Contains(f.Errors, e => e.StartsWith("Rewarded ad failed to load", StringComparison.Ordinal));

        f.World.Find("Canvas Menu/Botao Recompensa")!.GetComponent<Button>()!.Press();
        // Just past the rewarded countdown, so the ad is closed as a watched one and the offer has
        // to fetch a fresh ad.
        GameStep.Seconds(f.World, 10.2f);
        f.PressOnAd("Fechar");
        f.StepUntil(() => caption.Value.StartsWith("Ver anúncio", StringComparison.Ordinal), "the next ad after the reward");
    }
}
