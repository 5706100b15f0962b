using System.Globalization;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>The rewarded ad: a full-screen ad the player chooses to watch. It grants nothing itself; the scene binds the reward to
/// <see cref="OnUserEarnedReward"/>.</summary>
public sealed class Rewarded : FullScreenAdComponent
{
    public const string LoadingLog = "Loading the rewarded ad.";

    public string _adUnitId = AdUnits.Rewarded;

    public event Action<AdLoadError?>? OnAdFailedToLoad;

    /// <summary>Raised after the reward log line, when the player has watched the ad through.</summary>
    public event Action<Reward>? OnUserEarnedReward;

    private AdsState State => World.Shared<AdsState>();

    /// <summary>The held ad, shared by every rewarded component of the process.</summary>
    public RewardedAd? _rewardedAd => State.RewardedAd;

    /// <summary>True while an ad asked for has not yet come or failed.</summary>
    public bool IsLoading => State.RewardedLoading;

    /// <summary>True once the first rewarded component of the process has asked for an ad.</summary>
    public bool loaded => State.RewardedLoaded;

    protected override void OnCreate()
    {
        AdsSetup.StartSdk(this);
        if (!State.RewardedLoaded)
            LoadRewardedAd();
        State.RewardedLoaded = true;
    }

    public void LoadRewardedAd()
    {
        var state = State;
        if (state.RewardedAd != null)
        {
            state.RewardedAd.Destroy();
            state.RewardedAd = null;
        }
        Log.Info(LoadingLog);
        state.RewardedLoading = true;
        RewardedAd.Load(World, _adUnitId, (ad, error) =>
        {
            state.RewardedLoading = false;
            if (error != null || ad == null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error);
                OnAdFailedToLoad?.Invoke(error);
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + ad.Details);
            state.RewardedAd = ad;
            Relay(ad);
        });
    }

    /// <summary>Shows the held ad; false when none is held or it cannot be shown.</summary>
    public bool ShowRewardedAd()
    {
        if (State.RewardedAd is not { } ad || !ad.CanShow())
            return false;
        ad.Show(reward =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
            OnUserEarnedReward?.Invoke(reward);
        });
        return true;
    }

    public void ShowRewardedAdVoid() => ShowRewardedAd();
}
