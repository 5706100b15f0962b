using Empinada.Engine.Core;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Ads;

/// <summary>The ad layer of one world: start-up, where the ad network is, the option that delivers ad events on the main thread,
/// the app-state notifications and the screen the full-screen ads are drawn on.</summary>
/// <remarks>Ads are loaded over HTTP from the ad network as the signed-in player, who alone may report the events of the ads served to
/// them; nothing else is sent about the player.</remarks>
public sealed class AdSdk : WorldSystem
{
    private readonly CancellationTokenSource _stop = new();
    private AdNetworkClient? _network;
    private HttpMessageHandler? _handler;

    /// <summary>The world's ad layer, made on first use.</summary>
    public static AdSdk For(World world) => world.GetSystem<AdSdk>() ?? world.AddSystem(new AdSdk());

    /// <summary>When true (the default), load completions and ad events reach the game on the world's main thread, inside its frame.</summary>
    public bool EventsOnMainThread { get; set; } = true;

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Finds the ad network's base address; null when the app has none, which fails every load.</summary>
    public Func<CancellationToken, Task<Uri>>? NetworkAddress { get; set; }

    /// <summary>The signed-in player's bearer token, which the ad network serves and counts by; null sends none, which it refuses.</summary>
    public Func<CancellationToken, Task<string>>? SignInToken { get; set; }

    /// <summary>How long one load may take, finding the network, the request and the creative together.</summary>
    public TimeSpan LoadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The HTTP handler loads go through; null for the default. Set it before the first load; the layer does not dispose it.</summary>
    public HttpMessageHandler? Handler
    {
        get => _handler;
        set
        {
            if (_network != null)
                throw new InvalidOperationException("The ad network handler must be set before the first load.");
            _handler = value;
        }
    }

    /// <summary>The local date and time the ad components read (ad expiry); the system's unless a test sets another.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Raised on the main thread when the window is restored (foreground) or minimised (background).</summary>
    public event Action<AppVisibility>? VisibilityChanged;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing => Screen.Showing;

    internal AdScreen Screen { get; private set; } = null!;

    internal AdNetworkClient Network => _network ??= new AdNetworkClient(_handler, World.Log);

    /// <inheritdoc />
    protected override void OnAdded()
    {
        Screen = new AdScreen(World);
        World.App.FocusChanged += OnFocus;
    }

    /// <summary>Starts the ad layer; <paramref name="done"/> hears when it is ready (at once after the first time).</summary>
    public void Initialize(Action<AdSdkStatus> done)
    {
        IsInitialized = true;
        Deliver(() => done(new AdSdkStatus(true, "house ad network")));
    }

    private void OnFocus(bool hasFocus)
    {
        var state = hasFocus ? AppVisibility.Foreground : AppVisibility.Background;
        Deliver(() => VisibilityChanged?.Invoke(state));
    }

    /// <summary>Loads one ad and hands the result (an ad or an error) to <paramref name="done"/>, on the main thread when so set.</summary>
    internal void Load(string unitId, AdFormat format, Action<LoadedAd?, AdLoadError?> done)
    {
        // Started inside the world's frame, so finding the address (game code reading the world) resumes on the main thread.
        if (SynchronizationContext.Current == World.SyncContext)
            _ = LoadAsync(unitId, format, done);
        else
            World.SyncContext.Post(_ => _ = LoadAsync(unitId, format, done), null);
    }

    private async Task LoadAsync(string unitId, AdFormat format, Action<LoadedAd?, AdLoadError?> done)
    {
        var stopping = _stop.Token;
        LoadedAd? ad = null;
        AdLoadError? error = null;
        var timeout = LoadTimeout;
        try
        {
            var address = await AddressAsync(timeout, stopping);
            var token = await TokenAsync(timeout, stopping);
            ad = await Network.LoadAsync(address, token, unitId, format, timeout, stopping).ConfigureAwait(false);
        }
        catch (AdLoadException e)
        {
            error = e.Error;
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            error = new AdLoadError(AdErrorCode.InvalidResponse, $"Invalid response: the ad could not be read: {e.Message}");
        }
        if (!stopping.IsCancellationRequested)
            Deliver(() => done(ad, error));
    }

    private async Task<Uri> AddressAsync(TimeSpan timeout, CancellationToken stopping)
    {
        var find = NetworkAddress ?? throw new AdLoadException(new AdLoadError(AdErrorCode.InvalidRequest, "Invalid request: this app has no ad network set up."));
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        limit.CancelAfter(timeout);
        try
        {
            var address = await find(limit.Token);
            return address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new AdLoadException(new AdLoadError(AdErrorCode.Timeout, $"Timeout: the ad network could not be found within {timeout.TotalSeconds:0.###} s."));
        }
        catch (Exception e) when (e is not OperationCanceledException and not AdLoadException)
        {
            throw new AdLoadException(new AdLoadError(AdErrorCode.NetworkError, $"Network error: the ad network could not be found: {e.Message}"));
        }
    }

    private async Task<string?> TokenAsync(TimeSpan timeout, CancellationToken stopping)
    {
        if (SignInToken is not { } find)
            return null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        limit.CancelAfter(timeout);
        try
        {
            return await find(limit.Token);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new AdLoadException(new AdLoadError(AdErrorCode.Timeout, $"Timeout: the player could not be signed in within {timeout.TotalSeconds:0.###} s."));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new AdLoadException(new AdLoadError(AdErrorCode.NetworkError, $"Network error: the player could not be signed in: {e.Message}"));
        }
    }

    /// <summary>Reports an event of a shown ad, naming the ad it was served as; a failure is logged and costs only the count.</summary>
    internal void Report(LoadedAd ad, AdEventKind kind)
    {
        var stopping = _stop.Token;
        var log = World.Log;
        var client = Network;
        var timeout = LoadTimeout;
        var unitId = ad.Body.UnitId;
        // Started inside the world's frame, so finding the token (game code reading the world) resumes on the main thread.
        _ = ReportAsync();

        async Task ReportAsync()
        {
            try
            {
                var token = await TokenAsync(timeout, stopping);
                await client.ReportAsync(ad.Network, token, unitId, ad.Body.ResponseId, kind, stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException or AdLoadException)
            {
                if (!stopping.IsCancellationRequested)
                    log.Info($"Ad event {kind} of {unitId} not reported: {e.Message}");
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread when so set and not already there; else at once.</summary>
    internal void Deliver(Action action)
    {
        if (EventsOnMainThread && (Environment.CurrentManagedThreadId != World.MainThread || !World.IsStepping))
            World.SyncContext.Post(static a => ((Action)a!)(), action);
        else
            action();
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        World.App.FocusChanged -= OnFocus;
        _stop.Cancel();
        _network?.Dispose();
        _stop.Dispose();
        base.Dispose();
    }
}
