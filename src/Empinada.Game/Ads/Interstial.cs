using Empinada.Engine.Ads;
using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>The interstitial: a full-screen ad between activities, requested again as soon as the last one was closed or failed to show.</summary>
public sealed class Interstial : FullScreenAdComponent
{
    public const string LoadingLog = "Loading the interstitial ad.";
    public const string NotReadyLog = "Interstitial ad is not ready yet.";

    public string _adUnitId = AdUnits.Interstitial;
    public bool isOnEditor;


    private AdsState State => World.Shared<AdsState>();

    /// <summary>The held ad, shared by every interstitial component of the process.</summary>
    public InterstitialAd? _interstitialAd => State.InterstitialAd;

    /// <summary>True once the first interstitial component of the process has asked for an ad.</summary>
    public bool loaded => State.InterstitialLoaded;

    protected override void OnCreate()
    {
        AdsSetup.StartSdk(this);
        if (!State.InterstitialLoaded)
            LoadInterstitialAd();
        State.InterstitialLoaded = true;
    }

    public void LoadInterstitialAd()
    {
        if (isOnEditor)
            return;
        var state = State;
        if (state.InterstitialAd != null)
        {
            state.InterstitialAd.Destroy();
            state.InterstitialAd = null;
        }
        Log.Info(LoadingLog);
        InterstitialAd.Load(World, _adUnitId, (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.Details);
            state.InterstitialAd = ad;
            Relay(ad, LoadInterstitialAd);
        });
    }

    public void ShowInterstitialAd()
    {
        if (isOnEditor)
            return;
        if (State.InterstitialAd is { } ad && ad.CanShow())
            ad.Show();
        else
            Log.Error(NotReadyLog);
    }
}
