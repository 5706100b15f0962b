/*
 * Loads an interstitial from a local server that never finishes one of its answers, and checks
 * that the load fails with the right error, logs where it cut the answer and allocates under a
 * fixed bound. Load drives the test world step by step until the ad's callback arrives. The
 * allocation figure covers the whole process, so the collection defined at the end keeps these
 * tests from running alongside others.
 */
using System.Text.Json;
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.Tests.Services;
using Empinada.Protocol;
using Empinada.Protocol.Ads;
using Xunit.Abstractions;

namespace Empinada.Engine.Tests.Ads;

/// <summary>An ad network whose answers never end costs the game no more than each answer's cap.</summary>
[Collection(MemoryMeasuringCollection.Name)]
public sealed class AdAnswerCapTests(ITestOutputHelper output)
{
    /// <summary>
    /// Eight times the largest cap, 8 MB, which leaves room for buffers that grow by copying and
    /// for the test's own work.
    /// </summary>
    private const long MemoryBound = 64L * 1024 * 1024;

    private static readonly string Ad = JsonSerializer.Serialize(new AdResponseBody
    {
        ResponseId = "r1", UnitId = AdUnitIds.Interstitial, Format = AdFormat.Interstitial, CreativeId = "c1", Link = "https://example.com/",
    }, ServicesJson.Options);

    /// <summary>
    /// Each row holds the answer that never ends, the expected error code, a part of the error
    /// message and a part of the warning logged.
    /// </summary>
    public static TheoryData<string, AdErrorCode, string, string> EndlessAnswers => new()
    {
        { "ad", AdErrorCode.InvalidResponse, "the answer to the ad request is larger than 64 KB", "answer to the ad request was cut at 64 KB" },
        { "error", AdErrorCode.ServerError, "the ad network answered 500", "error body was cut at 4 KB" },
        { "creative", AdErrorCode.InvalidResponse, "the creative c1 is larger than 8 MB", "creative c1 was cut at 8 MB" },
    };

    [Theory]
    [MemberData(nameof(EndlessAnswers))]
    public async Task AnEndlessAnswerIsCutAtItsCapWithALogLineAndTheLoadFailsClearly(string endless, AdErrorCode code, string error, string logged)
    {
        // The "ad" and "error" cases answer any path endlessly. In the "creative" case the ad
        // request gets the complete answer in Ad, so the load goes on to fetch the creative, and
        // that is what never ends.
        await using var server = new EndlessServer(path => (endless, path) switch
        {
            ("ad", _) => new(200, "{\"unitId\":\"", Endless: true),
            ("error", _) => new(500, "{\"message\":\"", Endless: true),
            (_, var p) when p.EndsWith("/requests", StringComparison.Ordinal) => new(200, Ad, Endless: false),
            _ => new(200, "\x89PNG", Endless: true),
        });
        using var w = new TestWorld();
        AdSdk.For(w.World).NetworkAddress = _ => Task.FromResult(server.Address);

        // Counts bytes ever allocated on all threads, not memory in use, so a collection during
        // the load cannot hide what was read.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var failure = Load(w);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        output.WriteLine($"{endless}: {allocated / 1024} KB allocated while the server sent {server.BytesSent / 1024} KB");
        Assert.Equal(code, failure.Code);
        Assert.Contains(error, failure.Message);
        Assert.Contains(w.Log.Messages(LogLevel.Warning), m => m.Contains(logged));
        Assert.True(allocated < MemoryBound, $"the load took in {allocated / (1024 * 1024)} MB while the server sent {server.BytesSent / (1024 * 1024)} MB");
    }

    private static AdLoadError Load(TestWorld w)
    {
        (InterstitialAd? Ad, AdLoadError? Error)? result = null;
        // The load starts from a component's OnCreate, and its callback fills result, which ends
        // the loop below.
        w.World.CreateObject("Loader").AddComponent(new Probe(() => InterstitialAd.Load(w.World, AdUnitIds.Interstitial, (ad, error) => result = (ad, error))));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (result == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the load never completed");
            // The world advances only when stepped here; the short sleep gives the network time
            // between steps.
            w.Step();
            Thread.Sleep(2);
        }
        Assert.Null(result.Value.Ad);
        return result.Value.Error!;
    }

    private sealed class Probe(Action onCreate) : Component
    {
        protected override void OnCreate() => onCreate();
    }
}

/// <summary>Tests that measure the process's allocations run alone, so no other test's work is counted.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuringCollection
{
    /// <summary>
    /// Shared by the definition and the test class's Collection attribute, which must agree for the
    /// class to run unparallelised.
    /// </summary>
    public const string Name = "Memory measuring";
}
