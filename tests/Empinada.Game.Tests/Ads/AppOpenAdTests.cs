/*
 * Covers the app-open ad: when a return to the foreground shows it, how several LoadAd components
 * share one, and what is logged when none was filled. A component loads its ad as the world steps,
 * and MinimiseAndRestore then produces the two state changes that trigger showing. Age is measured
 * on the fixture's manual clock, while the close button's countdown runs on stepped game time, so
 * the two are advanced separately. The last test covers the menu's ad settings button instead.
 */
using Empinada.Engine.Ads;
using Empinada.Engine.UI;
using Empinada.Game.Ads;
using Empinada.Protocol.Ads;
using Empinada.Services.Ads;

namespace Empinada.Game.Tests.Ads;

public sealed class AppOpenAdTests
{
    /// <summary>
    /// The ad expires 240 minutes after loading, so the rows lie one minute on either side: at 239
    /// it is shown, at 241 it is not.
    /// </summary>
    [Theory]
    [InlineData(239, true)]
    [InlineData(241, false)]
    public async Task ReturningToTheForegroundShowsTheAdOnlyWhileItIsUnderFourHoursOld(int minutes, bool shown)
    {
        await using var f = await AdsFixture.StartAsync();
        var loadAd = f.Add(new LoadAd());
        f.StepUntil(() => loadAd._appOpenAd != null, "the app-open ad");
        Assert.Contains(f.Infos, m => m.StartsWith("loaded ad, response: { responseId: ", StringComparison.Ordinal) && m.Contains(AdUnitIds.AppOpen));
        // Exact equality works because the manual clock has not moved since the load.
        Assert.Equal(f.Clock.GetLocalNow() + TimeSpan.FromHours(4), loadAd._expireTime);

        f.Clock.Advance(TimeSpan.FromMinutes(minutes));
        f.MinimiseAndRestore();

        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], f.Infos.Where(m => m.StartsWith("App State", StringComparison.Ordinal)));
        Assert.Equal(shown, f.Ads.Showing is AppOpenAd);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task GoingAwayAndBackWithoutAnAdOnlyLogsTheTwoStateChanges()
    {
        await using var f = await AdsFixture.StartAsync(new AdsOptions { FillRate = 0 });
        f.Add(new LoadAd());
        f.StepUntil(() => f.Errors.Count > 0, "the failed load");
        Assert.Equal("AdLoad failed, error: No fill: the ad network has no ad for unit " + AdUnitIds.AppOpen + " right now.", Assert.Single(f.Errors));
        // Entries from here on are compared as a complete list of all levels, so any extra message
        // on the way out or back, such as a second error, fails the test.
        int before = f.Log.Entries.Count;

        f.MinimiseAndRestore();

        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], f.Log.Entries.Skip(before).Select(e => e.Message));
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public async Task OneAdIsRequestedAndShownPerProcessHoweverManyComponentsAndReturns()
    {
        await using var f = await AdsFixture.StartAsync();
        var first = f.Add(new LoadAd());
        int opened = 0, closed = 0;
        first.OnAdFullScreenContentOpened += () => opened++;
        first.OnAdFullScreenContentClosed += () => closed++;
        f.StepUntil(() => first._appOpenAd != null, "the app-open ad");
        var held = first._appOpenAd;

        var second = f.Add(new LoadAd());
        // Thirty frames give the second component time to send a request of its own; it must take
        // over the ad already held, leaving the network's count at one.
        f.Step(30);
        Assert.Same(held, second._appOpenAd);
        Assert.Equal(1, (await f.StatsAsync(AdUnitIds.AppOpen)).Requests);

        f.MinimiseAndRestore();
        Assert.Same(held, f.Ads.Showing);
        Assert.Equal(1, opened);
        var close = f.World.Find(AdsFixture.AdScreenCanvas + "/Fechar")!.GetComponent<Button>()!;
        Assert.False(close.Interactable);
        Assert.Equal("Fechar em 5 s", close.SceneObject.GetComponentInChildren<Text>()!.Value);
        // Pressing the locked button must do nothing: the same ad is still on screen afterwards.
        // Once 5.1 s have passed, the 5 s lock is over and PressOnAd, which insists on an
        // interactable button, can close it.
        close.Press();
        Assert.Same(held, f.Ads.Showing);
        GameStep.Seconds(f.World, 5.1f);
        f.PressOnAd("Fechar");
        Assert.Equal(1, closed);
        Assert.Null(f.Ads.Showing);

        // The ad has been used up, so further returns neither show nor request another. They log
        // no error either: the single one found below comes from the explicit show call.
        f.MinimiseAndRestore();
        f.MinimiseAndRestore();
        f.Step(30);
        Assert.Null(f.Ads.Showing);
        Assert.Equal(1, opened);
        Assert.Equal(1, (await f.StatsAsync(AdUnitIds.AppOpen)).Requests);
        second.ShowAppOpenAd();
        Assert.Equal(LoadAd.NotReadyLog, Assert.Single(f.Errors));
    }

    [Fact]
    public async Task TheAdsSettingsButtonStoresNpaAndReloadsTheStartUpScene()
    {
        await using var f = await AdsFixture.StartAsync(game: true);
        f.World.Scenes.LoadNow(SceneIndex.Menu);
        f.Step();
        var panel = f.World.Find("Canvas Menu Dialogos/Painel Anuncios")!;
        Assert.False(panel.ActiveSelf);
        f.World.Find("Canvas Menu/Botao Anuncios")!.GetComponent<Button>()!.Press();
        Assert.True(panel.ActiveSelf);
        f.World.Find("Canvas Menu Dialogos/Painel Anuncios/Botao Configuracoes")!.GetComponent<Button>()!.Press();
        // The scene is checked a frame after the press, which gives the requested reload time to
        // take effect.
        f.Step();

        Assert.Equal(-1, f.World.Settings.GetInt(UIManager.NpaKey, 0));
        Assert.Equal(SceneIndex.Startup, f.World.Scenes.Active!.BuildIndex);
    }
}
