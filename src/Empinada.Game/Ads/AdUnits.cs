using System.Reflection;
using Empinada.Protocol.Ads;

namespace Empinada.Game.Ads;

/// <summary>The ad unit ids of the four formats: settings of the build (MSBuild properties AdUnitAppOpen, AdUnitBanner,
/// AdUnitInterstitial, AdUnitRewarded), each defaulting to the house network's own unit.</summary>
public static class AdUnits
{
    public static string AppOpen { get; } = Read("AdUnitAppOpen", AdUnitIds.AppOpen);

    public static string Banner { get; } = Read("AdUnitBanner", AdUnitIds.Banner);

    public static string Interstitial { get; } = Read("AdUnitInterstitial", AdUnitIds.Interstitial);

    public static string Rewarded { get; } = Read("AdUnitRewarded", AdUnitIds.Rewarded);

    private static string Read(string key, string fallback)
    {
        var value = typeof(AdUnits).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
