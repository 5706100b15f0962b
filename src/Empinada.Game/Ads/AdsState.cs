using Empinada.Engine.Ads;

namespace Empinada.Game.Ads;

/// <summary>The ad components' class-wide state, one per world (one per game process).</summary>
internal sealed class AdsState
{
    public AppOpenAd? AppOpenAd;
    public DateTimeOffset AppOpenExpireTime;
    public bool AppOpenLoading;
    public InterstitialAd? InterstitialAd;
    public bool InterstitialLoaded;
    public RewardedAd? RewardedAd;
    public bool RewardedLoaded;
    public bool RewardedLoading;
}
