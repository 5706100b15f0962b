using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Ads;

/// <summary>A loaded full-screen ad (app-open, interstitial or rewarded): shown once over the game, with its events.</summary>
public abstract class FullScreenAd
{
    private readonly AdSdk _ads;
    private readonly LoadedAd _loaded;
    private bool _shown;
    private bool _destroyed;

    private protected FullScreenAd(AdSdk ads, LoadedAd loaded)
    {
        _ads = ads;
        _loaded = loaded;
    }

    /// <summary>Raised with the impression's value once the ad is on screen.</summary>
    public event Action<AdEarning>? Paid;

    /// <summary>Raised once the ad is on screen.</summary>
    public event Action? ImpressionRecorded;

    /// <summary>Raised when the player opens the ad's link.</summary>
    public event Action? Clicked;

    /// <summary>Raised when the ad covers the screen.</summary>
    public event Action? Opened;

    /// <summary>Raised when the player has closed the ad.</summary>
    public event Action? Closed;

    /// <summary>Raised when the ad could not be shown.</summary>
    public event Action<AdError>? ShowFailed;

    /// <summary>The format.</summary>
    public abstract AdFormat Format { get; }

    /// <summary>The ad's unit.</summary>
    public string AdUnitId => _loaded.Body.UnitId;

    /// <summary>The headline.</summary>
    public string Headline => _loaded.Body.Headline;

    /// <summary>The body text.</summary>
    public string Body => _loaded.Body.Body;

    /// <summary>The call-to-action caption.</summary>
    public string CallToAction => _loaded.Body.CallToAction;

    /// <summary>The address a click opens.</summary>
    public string Link => _loaded.Body.Link;

    /// <summary>Seconds before the ad can be closed, or (rewarded) before its reward.</summary>
    public float CountdownSeconds => (float)_loaded.Body.CountdownSeconds;

    /// <summary>The creative's picture.</summary>
    public Texture2D Picture => _loaded.Picture;

    /// <summary>True once shown; an ad is shown at most once.</summary>
    public bool WasShown => _shown;

    /// <summary>True while the ad is loaded, not shown yet and not destroyed.</summary>
    public bool CanShow() => !_shown && !_destroyed;

    /// <summary>Where the ad came from.</summary>
    public AdResponseDetails Details => _loaded.Info;

    /// <summary>Lets the ad go; it can no longer be shown.</summary>
    public void Destroy()
    {
        _destroyed = true;
        if (_ads.Screen.Showing == this)
            _ads.Screen.Close();
    }

    private protected void ShowCore()
    {
        string? why = _destroyed ? "the ad has been destroyed"
            : _shown ? "the ad has already been shown"
            : _ads.Screen.Showing != null ? "another full-screen ad is on screen"
            : null;
        if (why != null)
        {
            ShowFailed?.Invoke(new AdError(AdErrorCode.ShowFailed, "Show failed: " + why + "."));
            return;
        }
        _shown = true;
        _ads.Screen.Open(this);
        Opened?.Invoke();
        _ads.Report(_loaded, AdEventKind.Impression);
        ImpressionRecorded?.Invoke();
        _ads.Report(_loaded, AdEventKind.Paid);
        Paid?.Invoke(new AdEarning(_loaded.Body.ValueMicros, _loaded.Body.CurrencyCode, AdEarningPrecision.Estimated));
    }

    internal void Click(World world)
    {
        _ads.Report(_loaded, AdEventKind.Click);
        Clicked?.Invoke();
        world.App.OpenUrl(Link);
    }

    internal void NotifyClosed() => Closed?.Invoke();

    /// <summary>The countdown has run out; a rewarded ad grants its reward.</summary>
    internal virtual void CountdownDone()
    {
    }

    private protected static void Load<T>(World world, string unitId, AdFormat format, Func<AdSdk, LoadedAd, T> make, Action<T?, AdLoadError?> done)
        where T : FullScreenAd
    {
        var ads = AdSdk.For(world);
        ads.Load(unitId, format, (loaded, error) => done(loaded == null ? null : make(ads, loaded), error));
    }
}

/// <summary>A full-screen ad for the app's return to the foreground.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdSdk ads, LoadedAd loaded) : base(ads, loaded)
    {
    }

    /// <inheritdoc />
    public override AdFormat Format => AdFormat.AppOpen;

    /// <summary>Loads an app-open ad for <paramref name="unitId"/>; <paramref name="done"/> gets the ad or the load error.</summary>
    public static void Load(World world, string unitId, Action<AppOpenAd?, AdLoadError?> done) =>
        Load(world, unitId, AdFormat.AppOpen, static (a, l) => new AppOpenAd(a, l), done);

    /// <summary>Shows the ad over the game.</summary>
    public void Show() => ShowCore();
}

/// <summary>A full-screen ad between two activities.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdSdk ads, LoadedAd loaded) : base(ads, loaded)
    {
    }

    /// <inheritdoc />
    public override AdFormat Format => AdFormat.Interstitial;

    /// <summary>Loads an interstitial ad for <paramref name="unitId"/>; <paramref name="done"/> gets the ad or the load error.</summary>
    public static void Load(World world, string unitId, Action<InterstitialAd?, AdLoadError?> done) =>
        Load(world, unitId, AdFormat.Interstitial, static (a, l) => new InterstitialAd(a, l), done);

    /// <summary>Shows the ad over the game.</summary>
    public void Show() => ShowCore();
}

/// <summary>A full-screen ad the player chooses to watch for a reward, granted when its countdown has run out.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private readonly Reward _reward;
    private Action<Reward>? _onReward;

    private RewardedAd(AdSdk ads, LoadedAd loaded) : base(ads, loaded) =>
        _reward = new Reward(loaded.Body.Reward!.Type, loaded.Body.Reward.Amount);

    /// <inheritdoc />
    public override AdFormat Format => AdFormat.Rewarded;

    /// <summary>True once the reward has been granted.</summary>
    public bool RewardGranted { get; private set; }

    /// <summary>Loads a rewarded ad for <paramref name="unitId"/>; <paramref name="done"/> gets the ad or the load error.</summary>
    public static void Load(World world, string unitId, Action<RewardedAd?, AdLoadError?> done) =>
        Load(world, unitId, AdFormat.Rewarded, static (a, l) => new RewardedAd(a, l), done);

    /// <summary>What watching the ad grants.</summary>
    public Reward Reward => _reward;

    /// <summary>Shows the ad; <paramref name="onReward"/> hears the reward once the player has watched it through.</summary>
    public void Show(Action<Reward> onReward)
    {
        _onReward = onReward;
        ShowCore();
    }

    internal override void CountdownDone()
    {
        if (RewardGranted)
            return;
        RewardGranted = true;
        _onReward?.Invoke(_reward);
    }
}
