using Empinada.Engine.Ads;
using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>The app-open ad: one is loaded when the game starts and shown when the player brings the game back to the foreground,
/// while it is ready and less than 4 hours old.</summary>
public sealed class LoadAd : FullScreenAdComponent
{
    public const string NotReadyLog = "App open ad is not ready yet.";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    public string _adUnitId = AdUnits.AppOpen;


    private AdsState State => World.Shared<AdsState>();

    private AdSdk Ads => AdSdk.For(World);

    /// <summary>The held ad, shared by every <see cref="LoadAd"/> of the process.</summary>
    public AppOpenAd? _appOpenAd => State.AppOpenAd;

    /// <summary>When the held ad stops being shown. Kept with the ad, so a later scene's component shows the ad an earlier one loaded.</summary>
    public DateTimeOffset _expireTime => State.AppOpenExpireTime;

    /// <summary>An ad is held, it can be shown, and it is less than 4 hours old.</summary>
    public bool IsAdAvailable => State.AppOpenAd is { } ad && ad.CanShow() && Ads.Clock.GetLocalNow() < State.AppOpenExpireTime;

    protected override void OnCreate()
    {
        Ads.VisibilityChanged += OnAppStateChanged;
        AdsSetup.StartSdk(this);
        if (State.AppOpenAd == null && !State.AppOpenLoading)
            LoadAppOpenAd();
    }

    protected override void OnDestroyed() => Ads.VisibilityChanged -= OnAppStateChanged;

    public void LoadAppOpenAd()
    {
        var state = State;
        if (state.AppOpenAd != null)
        {
            state.AppOpenAd.Destroy();
            state.AppOpenAd = null;
        }
        state.AppOpenLoading = true;
        AppOpenAd.Load(World, _adUnitId, (ad, error) =>
        {
            state.AppOpenLoading = false;
            if (error != null || ad == null)
            {
                Log.Error("AdLoad failed, error: " + error);
                return;
            }
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "loaded ad, response: {0}", ad.Details));
            state.AppOpenExpireTime = Ads.Clock.GetLocalNow() + Lifetime;
            state.AppOpenAd = ad;
            Relay(ad);
        });
    }

    public void ShowAppOpenAd()
    {
        if (State.AppOpenAd is { } ad && ad.CanShow())
            ad.Show();
        else
            Log.Error(NotReadyLog);
    }

    private void OnAppStateChanged(AppVisibility state)
    {
        Log.Info("App State changed to : " + state);
        if (state == AppVisibility.Foreground && IsAdAvailable)
            ShowAppOpenAd();
    }
}
