/*
 * Runs the ad SDK against a services host started in the same process, so loads travel over real
 * HTTP. InitializeAsync starts a host and a player session for each test, and World points a fresh
 * TestWorld's SDK at them. Load then begins a load from a component and steps frames until the
 * callback has run, handing back the ad or error and where the callback ran. Tests of bad answers
 * put RewritingHandler between the SDK and the network to alter the reply.
 */
using System.Text;
using Empinada.Engine.Ads;
using Empinada.Engine.Services;
using Empinada.Services;
using Empinada.Tests.Shared;

namespace Empinada.Engine.Tests.Ads;

/// <summary>Rewrites the ad network's answers to ads, as a hostile or broken network could.</summary>
internal sealed class RewritingHandler(Func<string, string> rewrite) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var response = await base.SendAsync(request, cancel);
        // Only answers to paths ending in "/requests" are rewritten; other responses pass through
        // as they came. The status code stays, so the SDK sees a success with a spoilt body.
        if (request.RequestUri!.AbsolutePath.EndsWith("/requests", StringComparison.Ordinal))
            response.Content = new StringContent(rewrite(await response.Content.ReadAsStringAsync(cancel)), Encoding.UTF8, "application/json");
        return response;
    }
}

public sealed class AdLayerTests : IAsyncLifetime
{
    private RunningServices _services = null!;
    private ServicesClient _player = null!;

    public async Task InitializeAsync()
    {
        _services = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, RelayThreads = 1 });
        _player = new ServicesClient(_services.HttpAddress);
    }

    public async Task DisposeAsync()
    {
        // The client goes before the services it talks to.
        _player.Dispose();
        await _services.DisposeAsync();
    }

    private TestWorld World(HttpMessageHandler? handler = null)
    {
        var w = new TestWorld();
        var ads = AdSdk.For(w.World);
        ads.NetworkAddress = _ => Task.FromResult(_services.HttpAddress);
        ads.SignInToken = _player.SessionTokenAsync;
        if (handler != null)
            ads.Handler = handler;
        return w;
    }

    /// <summary>
    /// The result stays null until the callback has run, so a callback with neither ad nor error
    /// would still end the wait. The deadline follows the wall clock because the answer comes over
    /// a socket, and the short sleep gives it time to arrive between frames.
    /// </summary>
    private static (T? Ad, AdLoadError? Error, bool OnMainThread) Load<T>(TestWorld w, Action<Action<T?, AdLoadError?>> load) where T : class
    {
        (T?, AdLoadError?, bool)? result = null;
        var deadline = DateTime.UtcNow + Patience.Deadline;
        // The flag is taken inside the callback: a call from a pool thread, or on the right thread
        // but between frames, gives false.
        w.World.CreateObject("Loader").AddComponent(new Probe(() => load((ad, error) =>
            result = (ad, error, w.World.IsStepping && Environment.CurrentManagedThreadId == w.World.MainThread))));
        while (result == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the load never completed");
            w.Step();
            Thread.Sleep(2);
        }
        return result.Value;
    }

    private sealed class Probe(Action onCreate) : Empinada.Engine.Core.Component
    {
        protected override void OnCreate() => onCreate();
    }

    [Fact]
    public void LoadsCompleteOnTheMainThreadInsideAFrameAndEachCreativeIsDownloadedOnce()
    {
        using var w = World();
        var ads = new List<InterstitialAd>();
        for (int i = 0; i < 4; i++)
        {
            var (ad, error, onMainThread) = Load<InterstitialAd>(w, done => InterstitialAd.Load(w.World, Protocol.Ads.AdUnitIds.Interstitial, done));
            Assert.Null(error);
            Assert.True(onMainThread);
            ads.Add(ad!);
        }
        Assert.Equal(ads[0].Details.CreativeId, ads[3].Details.CreativeId);
        Assert.Same(ads[0].Picture, ads[3].Picture);
        // Four loads leave three creatives cached: the fourth ad repeats the first one's creative
        // and reuses the very same picture object.
        Assert.Equal(3, AdSdk.For(w.World).Network.CachedCreatives);
    }

    /// <summary>
    /// Each row is a text to find in the network's JSON and its replacement. The trailing # in the
    /// first turns the rest of the real link into a fragment, the next two give a huge countdown
    /// and an overlong id, and the last breaks the JSON itself.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "\"link\":\"http", "\"link\":\"file:///etc/passwd#" },
        { "\"countdownSeconds\":5", "\"countdownSeconds\":1e9" },
        { "\"creativeId\":\"", "\"creativeId\":\"" + new string('x', 70) },
        { "{", "[" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnAnswerThatIsNotASoundAdIsALoadErrorNamingWhy(string find, string replace)
    {
        // A text that is not found leaves a good answer, which loads an ad and fails the test, so
        // the rows must match the network's JSON to the character.
        using var handler = new RewritingHandler(json => json.Replace(find, replace, StringComparison.Ordinal));
        using var w = World(handler);
        var (ad, error, _) = Load<InterstitialAd>(w, done => InterstitialAd.Load(w.World, Protocol.Ads.AdUnitIds.Interstitial, done));
        Assert.Null(ad);
        Assert.Equal(AdErrorCode.InvalidResponse, error!.Code);
        Assert.StartsWith("Invalid response: ", error.Message);
    }

    [Fact]
    public void ANetworkWhoseAddressNeverComesAndAnUnitOfAnotherFormFailWithinTheTimeout()
    {
        using var w = new TestWorld();
        var ads = AdSdk.For(w.World);
        ads.LoadTimeout = TimeSpan.FromSeconds(0.2);
        // This task never yields an address: it waits until the SDK cancels the token, then
        // throws.
        ads.NetworkAddress = cancel => Task.Delay(Timeout.Infinite, cancel).ContinueWith<Uri>(_ => throw new OperationCanceledException(cancel), TaskScheduler.Default);
        var (_, waited, _) = Load<RewardedAd>(w, done => RewardedAd.Load(w.World, Protocol.Ads.AdUnitIds.Rewarded, done));
        Assert.Equal("Timeout: the ad network could not be found within 0.2 s.", waited!.Message);

        // The same SDK now gets a working address, still under the 0.2 s limit, so the refusal of
        // the unit has to arrive before the timeout does.
        ads.NetworkAddress = _ => Task.FromResult(_services.HttpAddress);
        var (_, badUnit, _) = Load<RewardedAd>(w, done => RewardedAd.Load(w.World, "house-1/2", done));
        Assert.Equal(AdErrorCode.InvalidRequest, badUnit!.Code);
    }

    [Fact]
    public void ADestroyedAdCannotBeShownAndSaysSoWhenAskedTo()
    {
        using var w = World();
        var (ad, _, _) = Load<InterstitialAd>(w, done => InterstitialAd.Load(w.World, Protocol.Ads.AdUnitIds.Interstitial, done));
        AdError? failure = null;
        ad!.ShowFailed += e => failure = e;
        ad.Destroy();
        Assert.False(ad.CanShow());
        // No frame is stepped after this, so the failure must be raised during the call itself.
        ad.Show();
        Assert.Equal("Show failed: the ad has been destroyed.", failure?.Message);
        Assert.Null(AdSdk.For(w.World).Showing);
    }
}
