using Empinada.Engine.Ads;
using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>A component that holds a full-screen ad and raises the ad's six events as its own, for the scene to bind.</summary>
public abstract class FullScreenAdComponent : Component
{
    public event Action<AdEarning>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Raises this component's events for <paramref name="ad"/>'s; <paramref name="afterEnd"/> runs after each close or
    /// failed show, once the event has been raised.</summary>
    protected void Relay(FullScreenAd ad, Action? afterEnd = null)
    {
        ad.Paid += v => OnAdPaid?.Invoke(v);
        ad.ImpressionRecorded += () => OnAdImpressionRecorded?.Invoke();
        ad.Clicked += () => OnAdClicked?.Invoke();
        ad.Opened += () => OnAdFullScreenContentOpened?.Invoke();
        ad.Closed += () =>
        {
            OnAdFullScreenContentClosed?.Invoke();
            afterEnd?.Invoke();
        };
        ad.ShowFailed += e =>
        {
            OnAdFullScreenContentFailed?.Invoke(e);
            afterEnd?.Invoke();
        };
    }
}
