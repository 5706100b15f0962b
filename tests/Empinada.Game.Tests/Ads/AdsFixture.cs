using System.Net.Http.Json;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Protocol;
using Empinada.Protocol.Ads;
using Empinada.Services;
using Empinada.Services.Ads;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Ads;

/// <summary>A clock that moves only when a test says so.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Remembers the addresses the app was asked to open.</summary>
internal sealed class RecordingLauncher : IUrlLauncher
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri url) => Opened.Add(url);
}

/// <summary>The real services with their ad network in this process, and a world whose ad layer loads from them with a manual clock.</summary>
internal sealed class AdsFixture : IAsyncDisposable
{
    private AdsFixture(RunningServices services, World world, MemoryLogSink log, RecordingLauncher launcher, ScriptedInput input)
    {
        Input = input;
        Services = services;
        World = world;
        Log = log;
        Launcher = launcher;
    }

    public RunningServices Services { get; }

    /// <summary>The player the world's ads are served to.</summary>
    public ServicesClient Player { get; private init; } = null!;

    public World World { get; }

    public MemoryLogSink Log { get; }

    public RecordingLauncher Launcher { get; }

    public ManualClock Clock { get; } = new();

    /// <summary>The world's keys and buttons.</summary>
    public ScriptedInput Input { get; }

    public AdSdk Ads => AdSdk.For(World);

    /// <summary>Services with <paramref name="ads"/> (every unit filled at once by default), and a world with the game installed when asked.</summary>
    public static async Task<AdsFixture> StartAsync(AdsOptions? ads = null, bool game = false, HttpMessageHandler? handler = null, Uri? network = null)
    {
        var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            HttpPort = 0,
            RelayPort = 0,
            RelayThreads = 1,
            SweepInterval = TimeSpan.FromHours(1),
            Ads = ads ?? new AdsOptions(),
        });
        var log = new MemoryLogSink();
        var launcher = new RecordingLauncher();
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Log = new Logger(log), Seed = 3, UrlLauncher = launcher, InputSource = input });
        world.Shared<Empinada.Game.Multiplayer.LocalHostOptions>().Port = 0;
        world.Shared<Empinada.Game.Multiplayer.OnlineServicesSetup>().LocalAddress = Multiplayer.GamePeer.NoServices;
        if (game)
            GameContent.Install(world);
        var fixture = new AdsFixture(services, world, log, launcher, input) { Player = new ServicesClient(services.HttpAddress) };
        var address = network ?? services.HttpAddress;
        fixture.Ads.NetworkAddress = _ => Task.FromResult(address);
        // Signed in before any ad loads, so a load's deadline measures the ad network alone, however busy the machine.
        await fixture.Player.SessionTokenAsync();
        fixture.Ads.SignInToken = fixture.Player.SessionTokenAsync;
        fixture.Ads.Clock = fixture.Clock;
        fixture.Ads.LoadTimeout = Patience.Deadline;
        if (handler != null)
            fixture.Ads.Handler = handler;
        return fixture;
    }

    /// <summary>Adds <typeparamref name="T"/> on a new object.</summary>
    public T Add<T>(T component) where T : Component => World.CreateObject(typeof(T).Name).AddComponent(component);

    /// <summary>Steps frames (and lets the HTTP calls run) until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done, string what) =>
        Patience.StepUntil(done, () =>
        {
            World.Step(GameStep.Frame);
            Thread.Sleep(2);
        }, () => "timed out waiting for " + what);

    public void Step(int frames = 1) => GameStep.Frames(World, frames);

    /// <summary>Minimises the window and restores it, one frame each.</summary>
    public void MinimiseAndRestore()
    {
        World.SetFocus(false);
        Step();
        World.SetFocus(true);
        Step();
    }

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Info);

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>What the ad network counted for <paramref name="unit"/>.</summary>
    public async Task<AdUnitStatsBody> StatsAsync(string unit)
    {
        using var http = new HttpClient { BaseAddress = Services.HttpAddress };
        var stats = await http.GetFromJsonAsync<AdStatsBody>("v1/ads/stats", ServicesJson.Options);
        return stats!.Units.Single(u => u.UnitId == unit);
    }

    /// <summary>Waits for the counts of <paramref name="unit"/> to satisfy <paramref name="check"/> (reports travel on their own).</summary>
    public async Task<AdUnitStatsBody> StatsWhenAsync(string unit, Func<AdUnitStatsBody, bool> check)
    {
        var deadline = DateTime.UtcNow + Patience.Deadline;
        while (true)
        {
            var stats = await StatsAsync(unit);
            if (check(stats) || DateTime.UtcNow > deadline)
                return stats;
            await Task.Delay(20);
        }
    }

    /// <summary>Presses a button of the full-screen ad on screen ("Fechar" or "Acao").</summary>
    public void PressOnAd(string name)
    {
        var button = World.Find(AdScreenCanvas + "/" + name)?.GetComponent<Button>();
        Assert.NotNull(button);
        Assert.True(button.SceneObject.ActiveInHierarchy && button.Interactable, name + " cannot be pressed");
        button.Press();
    }

    public const string AdScreenCanvas = "Canvas Anuncio";

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        Player.Dispose();
        await Services.DisposeAsync();
    }
}
