/*
 * Checks what an operator sees of running services: the HTML page at /status, the Prometheus text
 * at /metrics, and the rule that decides who may read them. The page and metrics cases create
 * rooms through real clients, move the manual clock or sweep by hand, then fetch the result over
 * plain HTTP. They run on both stores through the sealed subclasses. The access rule is tested
 * without a server, on a bare HttpContext.
 */
using System.Net;
using System.Text;
using Empinada.Protocol;
using Empinada.Services.Status;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Tests.Status;

public abstract class StatusTests(TestStore store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test. xUnit makes a new instance for
    /// each test, so no room carries over from one case to another.
    /// </summary>
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync(store);

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// VERSION is left at the default visibility and must show on the page, while START_KEY is for
    /// members only.
    /// </summary>
    private static CreateLobbyOptions Room(string version = "1.0", bool isPrivate = false) => new()
    {
        IsPrivate = isPrivate,
        Data = { ["START_KEY"] = new LobbyDataEntry("ABCDEFGH23", LobbyDataVisibility.Member), ["VERSION"] = new LobbyDataEntry(version) },
    };

    [Fact]
    public async Task ThePageListsTheListedRoomsNewestFirstWithPlayersVersionAndAgeAndShowsNamesAsText()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        await host.Lobbies.CreateLobbyAsync("Quieta", 4, Room());
        // Ages come from the manual clock: "Quieta" waits these 10 seconds and the 15 below, so it
        // shows 25 s, and the later room shows 15 s.
        _services.Clock.Advance(TimeSpan.FromSeconds(10));
        await host.Lobbies.CreateLobbyAsync("Escondida", 4, Room(isPrivate: true));
        var tricky = await host.Lobbies.CreateLobbyAsync("<b>Sala</b> & cia", 3, Room("0.9"));
        await guest.Lobbies.JoinLobbyByIdAsync(tricky.Id);
        _services.Clock.Advance(TimeSpan.FromSeconds(15));

        using var response = await _services.Http.GetAsync("/status");
        var page = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("<meta http-equiv=\"refresh\" content=\"5\">", page);
        Assert.DoesNotContain("<b>Sala", page);
        Assert.DoesNotContain("Escondida", page);
        Assert.DoesNotContain("<script", page);
        // The refresh tag's http-equiv is the one permitted "http"; with it removed, a match would
        // mean the page names an absolute address.
        Assert.DoesNotContain("http", page.Replace("http-equiv", ""));
        // Matches the end of a whole row, so name, seats, version and age must belong together;
        // 2/3 is the host and the guest in a room for three. IndexOf gives -1 for a missing row,
        // so requiring tricked > 0 and quiet > tricked proves that both rows exist and that the
        // newer comes first.
        int tricked = page.IndexOf("&lt;b&gt;Sala&lt;/b&gt; &amp; cia</td><td class=\"n\">2/3</td><td>0.9</td><td class=\"n\">15 s</td>", StringComparison.Ordinal);
        int quiet = page.IndexOf("Quieta</td><td class=\"n\">1/4</td><td>1.0</td><td class=\"n\">25 s</td>", StringComparison.Ordinal);
        Assert.True(tricked > 0 && quiet > tricked, page);
    }

    [Fact]
    public async Task MetricsCarryTheSameFiguresInThePrometheusTextFormat()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        var room = await host.Lobbies.CreateLobbyAsync("Sala", 5, Room());
        await guest.Lobbies.JoinLobbyByIdAsync(room.Id);
        await host.Lobbies.CreateLobbyAsync("Fechada", 5, Room(isPrivate: true));
        await host.Relay.CreateAllocationAsync(4);
        // The automatic sweep is set to an hour, so one is run by hand before the figures are
        // read.
        _services.Running.State.Sweep();

        using var response = await _services.Http.GetAsync("/metrics");
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("text/plain; version=0.0.4", response.Content.Headers.ContentType?.ToString());
        var node = _services.Running.NodeName;
        // Both lobbies count, but only "Sala" is listed because "Fechada" is private. Players come
        // to 2 although the host sits in both rooms, so its seat in the private one adds no third.
        foreach (var line in new[]
        {
            "empinada_store_up 1", "empinada_rooms_listed 1", "empinada_players_in_rooms 2", "empinada_lobbies 2",
            $"empinada_node_up{{node=\"{node}\"}} 1", $"empinada_relay_allocations{{node=\"{node}\"}} 1",
            "# TYPE empinada_http_requests_total counter", $"empinada_http_errors_total{{node=\"{node}\",class=\"4xx\"}} 0",
        })
            Assert.Contains(line + "\n", text);
        // Every sample line is NAME{LABELS} VALUE, after its family's HELP and TYPE.
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')),
            l => Assert.Matches(@"^empinada_[a-z_]+(\{[^}]*\})? -?[0-9.]+$", l));
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class StatusTestsInMemory() : StatusTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class StatusTestsOnRedis() : StatusTests(TestStore.Redis);

public sealed class OperatorAccessTests
{
    /// <summary>
    /// A loopback address passes without a key. Other addresses need a configured key and Basic
    /// credentials with the user name operator and that key; when no key is configured, no
    /// credentials let them in, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, null, true)]
    [InlineData("::1", null, null, true)]
    [InlineData("203.0.113.7", null, null, false)]
    [InlineData("203.0.113.7", "segredo", null, false)]
    [InlineData("203.0.113.7", "segredo", "operator:segredo", true)]
    [InlineData("203.0.113.7", "segredo", "operator:errado", false)]
    [InlineData("203.0.113.7", "segredo", "admin:segredo", false)]
    [InlineData("203.0.113.7", "segredo", "!!not base64", false)]
    [InlineData("203.0.113.7", null, "operator:", false)]
    public void OnlyThisMachineOrOperatorsWithTheKeyReadTheStatus(string from, string? key, string? credentials, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(from);
        if (credentials != null)
        {
            // A leading "!" marks credentials sent as they stand, to try a header that is not
            // Base64; the rest are encoded as user:key, the form Basic authentication uses.
            var encoded = credentials.StartsWith('!') ? credentials : Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials));
            context.Request.Headers.Authorization = "Basic " + encoded;
        }
        Assert.Equal(allowed, new OperatorAccess(key).Allows(context));
    }
}
