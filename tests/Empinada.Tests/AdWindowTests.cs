/*
 * Runs the services and a windowed hosting bot as separate processes, then minimises and restores
 * the bot's window on a virtual display. The services' ad statistics, polled over HTTP, tell when
 * the app-open ad has loaded and when it has been shown. The bot's own report must also name both
 * changes of state.
 */
using System.Net.Http.Json;
using Empinada.Protocol;
using Empinada.Protocol.Ads;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>The ads in a real game window: minimising and restoring it are the app's background and foreground.</summary>
[Trait("Category", "Process")]
public sealed class AdWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-ads-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public async Task RestoringAMinimisedWindowShowsTheAppOpenAdLoadedAtStartUp()
    {
        using var display = VirtualDisplay.Start();
        using var services = RunningProcess.Start(_home, "services", "--http-port", "0", "--relay-port", "0");
        var address = services.WaitForServicesAddress();
        using var host = RunningProcess.StartOn(display.Name, _home, "bot", "--services", address, "--seconds", "60", "--window",
            "--verbose", "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        // The fill has to be counted before the window is touched: an ad still loading at the
        // restore could not be shown by it.
        await WaitForAsync(http, u => u.UnitId == AdUnitIds.AppOpen && u.Fills == 1, "the app-open ad to load", host);
        var window = display.FindWindow("Empinada bot");

        display.Minimise(window);
        Thread.Sleep(TimeSpan.FromSeconds(1));
        display.Restore(window);

        await WaitForAsync(http, u => u.UnitId == AdUnitIds.AppOpen && u.Impressions == 1, "the app-open ad on screen", host);
        var report = host.Report();
        Assert.Contains("App State changed to : Background", report);
        Assert.Contains("App State changed to : Foreground", report);
    }

    /// <summary>
    /// Asks for the statistics about every 100 ms until one unit passes the check. Past the
    /// deadline it fails with the game's report, so the cause can be read there.
    /// </summary>
    private static async Task WaitForAsync(HttpClient http, Func<AdUnitStatsBody, bool> check, string what, RunningProcess game)
    {
        var deadline = DateTime.UtcNow + Patience.Deadline;
        while (DateTime.UtcNow < deadline)
        {
            var stats = await http.GetFromJsonAsync<AdStatsBody>("v1/ads/stats", ServicesJson.Options);
            if (stats!.Units.Any(check))
                return;
            await Task.Delay(100);
        }
        Assert.Fail($"timed out waiting for {what}\n{game.Report()}");
    }
}
