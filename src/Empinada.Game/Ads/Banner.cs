using Empinada.Engine.Ads;
using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>A banner that stays on screen while its scene lasts, loaded anew at creation and at every focus change.</summary>
public sealed class Banner : Component
{
    public const string DestroyingLog = "Destroying banner ad";
    public const string LoadingLog = "Loading Banner Ad";

    public string bannerId = AdUnits.Banner;
    public AdBanner? bannerView;
    public BannerPosition bannerPosition = BannerPosition.Top;

    /// <summary>Where the banner lies among the scene's canvases; over everything but a full-screen ad unless set.</summary>
    public int sortOrder = AdBanner.SortOrder;

    protected override void OnCreate()
    {
        AdsSetup.StartSdk(this);
        LoadBannerAd();
    }

    public void LoadBannerAd()
    {
        if (bannerView != null)
        {
            Log.Info(DestroyingLog);
            bannerView.Destroy();
            bannerView = null;
        }
        bannerView = new AdBanner(World, bannerId, BannerSize.Standard, bannerPosition) { CanvasSortOrder = sortOrder };
        Log.Info(LoadingLog);
        bannerView.LoadAd();
    }

    protected override void OnFocusChanged(bool hasFocus) => LoadBannerAd();

    // The banner view outlives scenes on its own; leaving this one must not leave its banner over the next.
    protected override void OnDestroyed()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
