using Empinada.Protocol.Ads;
using Empinada.Services.Ads;

namespace Empinada.Services.Tests.Ads;

/// <summary>The served-ad table stays bounded: ads expire, and a player's or everyone's oldest give way past the caps.</summary>
public sealed class ServedAdsTests
{
    private readonly ManualClock _clock = new();

    [Fact]
    public void AnAdIsReportableUntilItExpiresOrNewerAdsPushItPastTheCaps()
    {
        var served = new ServedAds(_clock, TimeSpan.FromHours(5), perPlayer: 2, total: 3);
        var first = served.Serve("ana", AdUnitIds.AppOpen);
        _clock.Advance(TimeSpan.FromHours(4.9));
        Assert.Equal(AdReportOutcome.Counted, served.Report("ana", first, AdUnitIds.AppOpen, AdEventKind.Impression));
        _clock.Advance(TimeSpan.FromHours(0.1));
        Assert.Equal(AdReportOutcome.Unknown, served.Report("ana", first, AdUnitIds.AppOpen, AdEventKind.Click));
        Assert.Equal(0, served.Count);

        // Ana's third ad pushes out her first; Bia's two then push out Ana's second, the oldest of all.
        var a1 = served.Serve("ana", AdUnitIds.Banner);
        var a2 = served.Serve("ana", AdUnitIds.Banner);
        var a3 = served.Serve("ana", AdUnitIds.Banner);
        Assert.Equal(AdReportOutcome.Unknown, served.Report("ana", a1, AdUnitIds.Banner, AdEventKind.Impression));
        var b1 = served.Serve("bia", AdUnitIds.Banner);
        var b2 = served.Serve("bia", AdUnitIds.Banner);
        Assert.Equal(3, served.Count);
        Assert.Equal(AdReportOutcome.Unknown, served.Report("ana", a2, AdUnitIds.Banner, AdEventKind.Impression));
        foreach (var (player, id) in new[] { ("ana", a3), ("bia", b1), ("bia", b2) })
            Assert.Equal(AdReportOutcome.Counted, served.Report(player, id, AdUnitIds.Banner, AdEventKind.Impression));
    }
}
