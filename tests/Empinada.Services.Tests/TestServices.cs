using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Records;
using Empinada.Tests.Shared;
using Microsoft.Extensions.Logging;

namespace Empinada.Services.Tests;

/// <summary>Where the services under test keep their state.</summary>
public enum TestStore
{
    Memory,
    Redis,
}

/// <summary>Real services on 127.0.0.1 with free ports and a manual clock, plus signed-in clients of them.</summary>
internal sealed class TestServices : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = [];

    private TestServices(RunningServices running, ManualClock clock)
    {
        Running = running;
        Clock = clock;
        Http = new HttpClient { BaseAddress = running.HttpAddress };
    }

    public RunningServices Running { get; }

    public ManualClock Clock { get; }

    /// <summary>A raw HTTP client without a token.</summary>
    public HttpClient Http { get; }

    /// <summary>One redis-server for the whole run; each services instance keeps its keys under a prefix of its own.</summary>
    private static readonly Lazy<RedisServer> SharedRedis = new(() =>
    {
        var server = RedisServer.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    /// <summary>The run's redis-server, started on first use.</summary>
    public static RedisServer Redis => SharedRedis.Value;

    /// <summary>Services whose caps are far from the tests' way unless a test sets them.</summary>
    public static async Task<TestServices> StartAsync(TestStore store = TestStore.Memory, RateLimits? limits = null, int lobbiesPerPlayer = 100,
        int lobbiesPerAddress = 100, int maxLobbies = 5000, int livePlayersPerAddress = 1000, IReadOnlyList<BikeLimits>? recordBikes = null,
        IReadOnlyList<IPAddress>? trustedProxies = null, string? statusKey = null, ILoggerFactory? logging = null, bool verifier = true)
    {
        var clock = new ManualClock();
        var prefix = store == TestStore.Redis ? $"test-{Guid.NewGuid():N}:" : null;
        var running = await ServicesHost.StartAsync(Options(prefix, clock, limits, lobbiesPerPlayer, lobbiesPerAddress, maxLobbies, livePlayersPerAddress,
            recordBikes: recordBikes, trustedProxies: trustedProxies, statusKey: statusKey, logging: logging, verifier: verifier));
        return new TestServices(running, clock) { StorePrefix = prefix };
    }

    /// <summary>The key prefix of these services in the run's redis-server; null for services in memory.</summary>
    public string? StorePrefix { get; private init; }

    /// <summary>Instances named <paramref name="nodes"/> on one Redis prefix and one clock, as a deployment of several; on the run's
    /// redis-server unless given another.</summary>
    public static Task<TestServices[]> StartSharingAsync(RedisServer? server, params string[] nodes) => StartSharingAsync(server, [], nodes);

    /// <summary>As <see cref="StartSharingAsync(RedisServer?, string[])"/>, taking wheelie records of <paramref name="recordBikes"/>.</summary>
    public static async Task<TestServices[]> StartSharingAsync(RedisServer? server, IReadOnlyList<BikeLimits> recordBikes, params string[] nodes)
    {
        var clock = new ManualClock();
        var prefix = $"test-{Guid.NewGuid():N}:";
        var instances = new List<TestServices>();
        foreach (var node in nodes)
            instances.Add(new TestServices(await ServicesHost.StartAsync(Options(prefix, clock, null, 100, 100, 5000, 1000, node, server, recordBikes)), clock));
        return [.. instances];
    }

    private static ServicesOptions Options(string? redisPrefix, ManualClock clock, RateLimits? limits, int lobbiesPerPlayer, int lobbiesPerAddress,
        int maxLobbies, int livePlayersPerAddress, string? node = null, RedisServer? server = null, IReadOnlyList<BikeLimits>? recordBikes = null,
        IReadOnlyList<IPAddress>? trustedProxies = null, string? statusKey = null, ILoggerFactory? logging = null, bool verifier = true) => new()
    {
        Logging = logging ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        TrustedProxies = trustedProxies ?? [],
        StatusKey = statusKey,
        RecordBikes = recordBikes ?? [],
        Verifier = verifier ? new HeldButtonVerifier() : null,
        Store = redisPrefix != null ? (server ?? Redis).Address : null,
        StorePrefix = redisPrefix ?? "",
        NodeName = node,
        HttpPort = 0,
        RelayPort = 0,
        Clock = clock,
        RelayThreads = 2,
        SweepInterval = TimeSpan.FromHours(1),
        RateLimits = limits ?? new RateLimits { Enabled = false },
        MaxLobbiesPerPlayer = lobbiesPerPlayer,
        MaxLobbiesPerAddress = lobbiesPerAddress,
        MaxLobbies = maxLobbies,
        MaxLiveIdentitiesPerAddress = livePlayersPerAddress,
    };

    public async Task<ServicesClient> PlayerAsync(string? deviceKey = null)
    {
        var client = new ServicesClient(Running.HttpAddress, new ServicesClientOptions { Clock = Clock, DeviceKey = deviceKey });
        _owned.Add(client);
        await client.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>Signs in without a client and returns the player id and token.</summary>
    public async Task<(string PlayerId, string Token)> SignInRawAsync()
    {
        using var response = await Http.PostAsync("/v1/sign-in/anonymous", null);
        response.EnsureSuccessStatusCode();
        var session = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (session.GetProperty("playerId").GetString()!, session.GetProperty("token").GetString()!);
    }

    /// <summary>Sends a raw request and returns the status and the error message (or null).</summary>
    public async Task<(int Status, string? Message)> RawAsync(HttpMethod method, string path, string? token = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token != null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        string? message = null;
        if (!response.IsSuccessStatusCode)
            message = JsonDocument.Parse(text).RootElement.GetProperty("message").GetString();
        return ((int)response.StatusCode, message);
    }

    public static HttpContent Json(object body) => JsonContent.Create(body, options: ServicesJson.Options);

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _owned)
            d.Dispose();
        Http.Dispose();
        await Running.DisposeAsync();
    }
}

/// <summary>Stands in for the game's re-ride, which these services cannot do: a run gives its claim when the wheelie button was
/// held through at least the claimed seconds.</summary>
internal sealed class HeldButtonVerifier : IRunVerifier
{
    public ClaimVerdict Verify(WheelieClaim claim)
    {
        var run = WheelieRun.Decode(claim.Run);
        double held = run.Frames.Where(f => f.Controls.Wheelie).Sum(f => (double)f.DeltaTime);
        return held + WheelieRun.MaxDeltaTime >= claim.Record.Seconds ? ClaimVerdict.Accept("held") : ClaimVerdict.Refuse($"the button was held {held:0.##} s");
    }

    private static int RunsMade;

    /// <summary>A run holding the wheelie button through <paramref name="seconds"/>, claiming them and <paramref name="metres"/>; each
    /// starts somewhere else, as no two rides are the same.</summary>
    public static byte[] Run(int bike, double seconds, double metres, bool held = true) => new WheelieRun
    {
        Bike = bike,
        Position = new System.Numerics.Vector3(Interlocked.Increment(ref RunsMade), 0f, 0f),
        Seconds = (float)seconds,
        Metres = (float)metres,
        Frames = [.. Enumerable.Repeat(new RunFrame(WheelieRun.MaxDeltaTime, new RunControls(2f, 0f, 0f, held, false)), (int)Math.Ceiling(seconds / WheelieRun.MaxDeltaTime) + 1)],
    }.Encode();
}
