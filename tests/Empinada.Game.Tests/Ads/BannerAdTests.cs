/*
 * Covers the life of the banner ad: when it is replaced, where it sits and when it goes. Banner
 * logs each load and each destroy, and the tests compare those log lines with the requests the
 * network counted. The first test adds a Banner to the fixture's world, while the second uses the
 * one the menu scene brings and then leaves for the map.
 */
using Empinada.Engine.Ads;
using Empinada.Engine.UI;
using Empinada.Game.Ads;
using Empinada.Protocol.Ads;

namespace Empinada.Game.Tests.Ads;

public sealed class BannerAdTests
{
    [Fact]
    public async Task EveryFocusChangeReplacesTheBannerWithANewlyLoadedOne()
    {
        await using var f = await AdsFixture.StartAsync();
        var banner = f.Add(new Banner { bannerPosition = BannerPosition.Bottom });
        f.StepUntil(() => banner.bannerView is { IsShowing: true }, "the banner");
        var first = banner.bannerView!;

        f.MinimiseAndRestore();

        // Minimising and restoring are two focus changes, and each destroys the current banner and
        // loads another. With the first load that makes two destroys and three loads.
        Assert.Equal(2, f.Infos.Count(m => m == Banner.DestroyingLog));
        Assert.Equal(3, f.Infos.Count(m => m == Banner.LoadingLog));
        Assert.True(first.IsDestroyed);
        f.StepUntil(() => banner.bannerView is { IsShowing: true }, "the third banner");
        f.Step();
        Assert.Single(f.World.AllObjects, o => o.Name == AdBanner.CanvasName && !o.IsDestroyed);
        Assert.Equal(3, (await f.StatsAsync(AdUnitIds.Banner)).Requests);
    }

    [Fact]
    public async Task TheMenuBannerSitsAtTheBottomCentreAndGoesWithTheMenu()
    {
        await using var f = await AdsFixture.StartAsync(game: true);
        f.World.Scenes.LoadNow(SceneIndex.Menu);
        var banner = f.World.FindComponent<Banner>()!;
        f.StepUntil(() => banner.bannerView is { IsShowing: true }, "the banner");
        var rect = banner.bannerView!.View!.Transform.Find("Banner")!.SceneObject.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        Assert.Equal(canvas.CanvasRect.Width / 2, rect.Rect.Center.X, 0.01f);
        // A bottom edge at zero means the banner touches the bottom of the canvas, and equal
        // centres put it in the middle whatever the canvas width.
        Assert.Equal(0f, rect.Rect.Y, 0.01f);
        Assert.Equal((320f, 50f), (rect.Rect.Width, rect.Rect.Height));

        // A mode the map opens without a connection, so no failed room sends it back to the menu.
        f.World.Settings.SetInt(Empinada.Game.Multiplayer.SettingsKeys.Mode, 7);
        f.World.Scenes.LoadNow(SceneIndex.Map);
        f.Step();
        Assert.Equal(SceneIndex.Map, f.World.Scenes.Active!.BuildIndex);
        Assert.DoesNotContain(f.World.AllObjects, o => o.Name == AdBanner.CanvasName && !o.IsDestroyed);
    }
}
