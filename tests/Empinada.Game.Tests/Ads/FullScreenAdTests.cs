/*
 * Covers the interstitial and rewarded ads from load to close: event order, failed shows, rewards,
 * reporting and leaving a room. A test usually waits until a component's ad field is filled, shows
 * the ad, moves game time past its countdown and presses a button on the ad canvas. Results are
 * read from the component's events, the log and the request counts kept by the ad network. One
 * full-screen ad can be up at a time per world, and the tests read it from Ads.Showing. With the
 * game installed, the menu's offer button and the wallet take part as well.
 */
using Empinada.Engine.Ads;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Ads;
using Empinada.Game.Economy;
using Empinada.Protocol.Ads;

namespace Empinada.Game.Tests.Ads;

public sealed class FullScreenAdTests
{
    [Fact]
    public async Task AClosedInterstitialRaisesClosedThenRequestsTheNextOne()
    {
        await using var f = await AdsFixture.StartAsync();
        var ad = f.Add(new Interstial());
        var order = new List<string>();
        // Stores how many load requests had been logged when the event ran. "closed:1" means only
        // the first load had started, and the total of 2 checked later shows the next request came
        // after the event.
        ad.OnAdFullScreenContentClosed += () => order.Add("closed:" + f.Infos.Count(m => m == Interstial.LoadingLog));
        f.StepUntil(() => ad._interstitialAd != null, "the interstitial");
        Assert.Contains(f.Infos, m => m.StartsWith("Interstitial ad loaded with response : { responseId: ", StringComparison.Ordinal));
        var first = ad._interstitialAd;

        ad.ShowInterstitialAd();
        Assert.Same(first, f.Ads.Showing);
        GameStep.Seconds(f.World, 5.1f);
        f.PressOnAd("Fechar");

        Assert.Equal(["closed:1"], order);
        Assert.Equal(2, f.Infos.Count(m => m == Interstial.LoadingLog));
        // Comparing with the first ad keeps the one just closed from satisfying the wait.
        f.StepUntil(() => ad._interstitialAd != null && ad._interstitialAd != first, "the next interstitial");
        Assert.Equal(2, (await f.StatsAsync(AdUnitIds.Interstitial)).Requests);
    }

    [Fact]
    public async Task AnInterstitialThatFailsToShowRaisesTheFailureAndRequestsAnother()
    {
        await using var f = await AdsFixture.StartAsync();
        var interstitial = f.Add(new Interstial());
        var rewarded = f.Add(new Rewarded());
        AdError? failure = null;
        interstitial.OnAdFullScreenContentFailed += e => failure = e;
        f.StepUntil(() => interstitial._interstitialAd != null && rewarded._rewardedAd != null, "both ads");

        // The rewarded ad takes the screen first, so the interstitial's show has to fail. No frame
        // is stepped before the checks: the failure event and the second load request both happen
        // within the show call.
        Assert.True(rewarded.ShowRewardedAd());
        interstitial.ShowInterstitialAd();

        Assert.Equal("Show failed: another full-screen ad is on screen.", failure?.Message);
        Assert.Same(rewarded._rewardedAd, f.Ads.Showing);
        Assert.Equal(2, f.Infos.Count(m => m == Interstial.LoadingLog));
        f.StepUntil(() => interstitial._interstitialAd != null, "the next interstitial");
    }

    [Fact]
    public async Task OnlyTheFirstComponentOfTheProcessLoadsAndTheEditorFlagKeepsTheSdkOut()
    {
        await using var f = await AdsFixture.StartAsync();
        // The flagged component comes first and sends no request, yet it still takes the first
        // place: the unflagged Interstial added later does not load either, and the count stays at
        // zero.
        f.Add(new Interstial { isOnEditor = true }).ShowInterstitialAd();
        f.Step(30);
        Assert.Equal(0, (await f.StatsAsync(AdUnitIds.Interstitial)).Requests);
        Assert.Empty(f.Errors);
        Assert.DoesNotContain(Interstial.LoadingLog, f.Infos);

        f.Add(new Interstial());
        var rewarded = f.Add(new Rewarded());
        f.Add(new Rewarded());
        f.StepUntil(() => rewarded._rewardedAd != null, "the rewarded ad");
        // The first rewarded ad is already in, so these frames exist to let the second component
        // send a request if it were going to; the count must stay at one.
        f.Step(30);
        Assert.Equal(0, (await f.StatsAsync(AdUnitIds.Interstitial)).Requests);
        Assert.Equal(1, (await f.StatsAsync(AdUnitIds.Rewarded)).Requests);
    }

    [Fact]
    public async Task TheRewardedAdShowsOnceAndItsRewardGoesIntoTheWalletAfterTheCountdown()
    {
        await using var f = await AdsFixture.StartAsync(game: true);
        f.World.Scenes.LoadNow(SceneIndex.Menu);
        var rewarded = f.World.FindComponent<Rewarded>()!;
        var offer = f.World.Find("Canvas Menu/Botao Recompensa")!.GetComponent<Button>()!;
        Assert.False(rewarded.ShowRewardedAd());
        f.Step();
        Assert.Equal(RewardedAdOffer.LoadingCaption, offer.SceneObject.GetComponentInChildren<Text>()!.Value);
        f.StepUntil(() => rewarded._rewardedAd != null, "the rewarded ad");
        f.Step();
        Assert.Equal("Ver anúncio: +R$ 100", offer.SceneObject.GetComponentInChildren<Text>()!.Value);
        var wallet = DinheiroCarteira.dinheiro(f.World)!;
        int money = wallet.money;

        offer.Press();
        var shown = rewarded._rewardedAd!;
        Assert.Same(shown, f.Ads.Showing);
        // The reward falls between two probes: at 9.5 s the wallet is unchanged, and at 9.5 + 0.6
        // = 10.1 s it holds 100 more. Both the wallet and the stored setting are updated while the
        // ad is still on screen, before it is closed.
        GameStep.Seconds(f.World, 9.5f);
        Assert.Equal(money, wallet.money);
        GameStep.Seconds(f.World, 0.6f);

        Assert.Equal(money + 100, wallet.money);
        Assert.Equal(money + 100, f.World.Settings.GetInt(DinheiroCarteira.MoneyKey, 0));
        Assert.Contains("Rewarded ad rewarded the user. Type: dinheiro, amount: 100.", f.Infos);
        f.PressOnAd("Fechar");
        Assert.Null(f.Ads.Showing);
        Assert.False(shown.CanShow());
        // The offer asks for the next ad once one has closed; until it is there, showing returns false.
        Assert.False(rewarded.ShowRewardedAd());
        f.StepUntil(() => rewarded._rewardedAd != null, "the next rewarded ad");
    }

    [Fact]
    public async Task ClosingARewardedAdBeforeItsCountdownGrantsNothing()
    {
        await using var f = await AdsFixture.StartAsync();
        var rewarded = f.Add(new Rewarded());
        int rewards = 0;
        rewarded.OnUserEarnedReward += _ => rewards++;
        f.StepUntil(() => rewarded._rewardedAd != null, "the rewarded ad");
        Assert.True(rewarded.ShowRewardedAd());
        // Closing is possible after 3 s, well before the reward is due. The 10 s that follow bring
        // the total to 13, so a countdown still running after the close would be caught.
        GameStep.Seconds(f.World, 3f);
        f.PressOnAd("Fechar");
        GameStep.Seconds(f.World, 10f);
        Assert.Equal(0, rewards);
        Assert.False(rewarded.ShowRewardedAd());
    }

    [Fact]
    public async Task TheNetworkCountsImpressionsPaidEventsAndClicksPerUnitAndAClickOpensTheAdsPage()
    {
        await using var f = await AdsFixture.StartAsync();
        var interstitial = f.Add(new Interstial());
        int clicks = 0, impressions = 0, paid = 0;
        interstitial.OnAdClicked += () => clicks++;
        interstitial.OnAdImpressionRecorded += () => impressions++;
        interstitial.OnAdPaid += _ => paid++;
        f.StepUntil(() => interstitial._interstitialAd != null, "the interstitial");

        interstitial.ShowInterstitialAd();
        f.PressOnAd("Acao");

        // All three events have been raised without a frame being stepped, so they do not wait for
        // the network to receive the reports.
        Assert.Equal((1, 1, 1), (impressions, paid, clicks));
        var opened = Assert.Single(f.Launcher.Opened);
        Assert.Equal(f.Services.HttpAddress.Authority, opened.Authority);
        Assert.StartsWith("/v1/ads/pages/", opened.AbsolutePath, StringComparison.Ordinal);
        // Reports arrive on their own time, so the counts are polled. StatsWhenAsync also returns
        // its last reading when the deadline passes, which is why the values are asserted again
        // afterwards.
        var stats = await f.StatsWhenAsync(AdUnitIds.Interstitial, s => s.Impressions == 1 && s.Clicks == 1 && s.PaidEvents == 1);
        Assert.Equal((1L, 1L, 1L, 1L), (stats.Fills, stats.Impressions, stats.PaidEvents, stats.Clicks));
        var banner = await f.StatsAsync(AdUnitIds.Banner);
        Assert.Equal((0L, 0L), (banner.Impressions, banner.Clicks));
        using var http = new HttpClient();
        using var page = await http.GetAsync(opened);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Both ways out must lead to the same result; the pause route opens its panel before the
    /// button is pressed.
    /// </summary>
    [Theory]
    [InlineData("pause panel")]
    [InlineData("leave button")]
    public async Task LeavingARoomShowsTheInterstitialOverTheMenu(string way)
    {
        await using var f = await AdsFixture.StartAsync(game: true);
        f.World.Settings.SetInt(Empinada.Game.Multiplayer.SettingsKeys.Mode, Empinada.Game.Multiplayer.PlayMode.LocalHost);
        f.World.Scenes.LoadNow(SceneIndex.Map);
        var interstitial = f.World.FindComponent<Interstial>()!;
        f.StepUntil(() => interstitial._interstitialAd != null, "the interstitial");
        var ad = interstitial._interstitialAd;

        var leave = way == "pause panel"
            ? f.World.Find("Canvas Pausa/Pausa/Caixa/Sair da sala")!.GetComponent<Button>()!
            : Empinada.Game.Content.Hud.LeaveHud.Of(f.World)!;
        if (way == "pause panel")
            Empinada.Game.Content.Hud.PauseHud.Of(f.World)!.Open();
        leave.Press();
        f.Step(2);

        Assert.Equal(SceneIndex.Menu, f.World.Scenes.Active!.BuildIndex);
        // The ad loaded in the map scene is the one shown over the menu, so the component and its
        // ad have to survive the scene change.
        Assert.Same(ad, f.Ads.Showing);
        Assert.True(f.World.Find(AdsFixture.AdScreenCanvas)!.ActiveInHierarchy);

        // The menu's Enter ("Jogar") does not start a game behind the ad.
        f.Input.Press(Key.Enter);
        // The key is held for two frames and released for two, so a menu reacting to either the
        // press or the release would be noticed.
        f.Step(2);
        f.Input.Release(Key.Enter);
        f.Step(2);
        Assert.Equal(SceneIndex.Menu, f.World.Scenes.Active!.BuildIndex);
    }
}
