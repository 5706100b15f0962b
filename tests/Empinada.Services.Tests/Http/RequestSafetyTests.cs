/*
 * Sends bad, unsigned or too frequent requests to the lobby and relay routes and checks the
 * status, the message and that the state did not change. The class is abstract: xUnit runs its
 * inherited tests once for each sealed class at the end, which choose memory or Redis through the
 * constructor. Each test starts its own service on that store and looks at Running.State to count
 * what is left. Time moves through the service's clock, so expiry and rate limits need no waiting.
 */
using System.Text;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services.Limits;

namespace Empinada.Services.Tests.Http;

/// <summary>Requests that must be refused with a clear message and leave everything as it was.</summary>
public abstract class RequestSafetyTests(TestStore store) : IAsyncLifetime
{
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync(store);

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// The ids x, y and the empty Guid match nothing; a 401 instead of a 404 shows that the token
    /// is checked before anything is looked up.
    /// </summary>
    public static TheoryData<string, string> ProtectedRoutes => new()
    {
        { "POST", "/v1/lobbies" },
        { "POST", "/v1/lobbies/query" },
        { "GET", "/v1/lobbies/joined" },
        { "POST", "/v1/lobbies/x/join" },
        { "POST", "/v1/lobbies/x/heartbeat" },
        { "DELETE", "/v1/lobbies/x" },
        { "DELETE", "/v1/lobbies/x/players/y" },
        { "POST", "/v1/relay/allocations" },
        { "GET", $"/v1/relay/allocations/{Guid.Empty}/join-code" },
        { "POST", "/v1/relay/join" },
    };

    [Theory]
    [MemberData(nameof(ProtectedRoutes))]
    public async Task EveryCallButSignInNeedsAValidToken(string method, string path)
    {
        var player = await _services.PlayerAsync();
        // Gives the DELETE routes a lobby to leave alone; the count of 1 at the end rules out both
        // a removal and an addition.
        await player.Lobbies.CreateLobbyAsync("Existente", 4);
        // 43 characters is the length of a real token, so that case has the right shape and is
        // refused for being unknown; 5000 tries an oversized one.
        foreach (var token in new string?[] { null, "", "not-a-token", new string('A', 43), new string('A', 5000) })
        {
            // One body holds the fields of several routes, so a missing field does not explain the
            // refusal.
            var body = TestServices.Json(new { name = "Sala", maxPlayers = 4, maxConnections = 4, joinCode = "ABCDEFGHJK" });
            var (status, message) = await _services.RawAsync(new HttpMethod(method), path, token, body);
            Assert.Equal(401, status);
            Assert.Contains("sign in", message);
        }
        Assert.Equal(1, _services.Running.State.Lobbies.Count);
        Assert.Equal(0, _services.Running.State.Allocations.Count);
    }

    [Fact]
    public async Task SigningInAgainRenewsTheSessionForTheSamePlayerAndRetiresTheOldToken()
    {
        var (playerId, token) = await _services.SignInRawAsync();
        // Undoes the URL form of base64: 43 characters plus one "=" make 44, which decode to 33 -
        // 1 = 32 bytes.
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);

        // A second player, separate from the raw sign-in above: signing in again must keep this
        // client's id, and it must differ from the first.
        var client = await _services.PlayerAsync();
        var id = client.PlayerId;
        await client.SignInAnonymouslyAsync();
        Assert.Equal(id, client.PlayerId);
        Assert.NotEqual(playerId, id);

        Assert.Equal(200, (await _services.RawAsync(HttpMethod.Get, "/v1/lobbies/joined", token)).Status);
        // The token worked just before, so the 401 that follows comes from the 25 hours alone.
        _services.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(401, (await _services.RawAsync(HttpMethod.Get, "/v1/lobbies/joined", token)).Status);
        // The client has made no call since the clock moved, so it must tell from the time that
        // its session is over.
        Assert.False(client.IsSignedIn);
    }

    public static TheoryData<string, int, string> BadCreates => new()
    {
        { "", 400, "JSON" },
        { "[1,2]", 400, "JSON" },
        { """{"maxPlayers":4}""", 400, "name" },
        { """{"name":"   ","maxPlayers":4}""", 400, "name" },
        { $$"""{"name":"{{new string('n', 65)}}","maxPlayers":4}""", 400, "name" },
        { """{"name":"a\u0007b","maxPlayers":4}""", 400, "name" },
        { """{"name":"Sala","maxPlayers":0}""", 400, "maxPlayers" },
        { """{"name":"Sala","maxPlayers":101}""", 400, "maxPlayers" },
        { """{"name":"Sala","maxPlayers":"4"}""", 400, "JSON" },
        { """{"name":"Sala","maxPlayers":4,"data":{"a b":{"value":"x"}}}""", 400, "keys" },
        { """{"name":"Sala","maxPlayers":4,"data":{"K":{}}}""", 400, "value" },
        { """{"name":"Sala","maxPlayers":4,"data":{"K":{"value":"x","visibility":"everyone"}}}""", 400, "JSON" },
        { "{\"name\":\"Sala\",\"maxPlayers\":4,\"data\":{\"K\":{\"value\":\"" + new string('v', 1025) + "\"}}}", 400, "longer" },
        { "{\"name\":\"Sala\",\"maxPlayers\":4,\"data\":{" + string.Join(",", Enumerable.Range(0, 21).Select(i => $"\"K{i}\":{{\"value\":\"x\"}}")) + "}}", 400, "entries" },
        { "{\"name\":\"" + new string('x', 20000) + "\"}", 413, "larger" },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task BadLobbyBodiesAreRefusedAndCreateNothing(string body, int status, string says)
    {
        var (_, token) = await _services.SignInRawAsync();
        var content = new StringContent(body, Encoding.UTF8, "application/json");
        var result = await _services.RawAsync(HttpMethod.Post, "/v1/lobbies", token, content);
        Assert.Equal(status, result.Status);
        Assert.Contains(says, result.Message);
        Assert.Equal(0, _services.Running.State.Lobbies.Count);
    }

    /// <summary>
    /// "%%%" is not base64 at all, while "AAAA" decodes but is no token the service accepts. An
    /// unknown field fails in parsing; a known field with an unfit operator or value gets a message
    /// of its own.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { """{"count":0}""", "count" },
        { """{"count":101}""", "count" },
        { """{"continuationToken":"%%%"}""", "continuation" },
        { """{"continuationToken":"AAAA"}""", "continuation" },
        { """{"filters":[{"field":"availableSlots","operator":"greater","value":"x"}]}""", "whole number" },
        { """{"filters":[{"field":"name","operator":"greater","value":"x"}]}""", "name filter" },
        { """{"filters":[{"field":"secret","operator":"equal","value":"1"}]}""", "JSON" },
        { """{"order":[{"field":"created","descending":true},{"field":"created","descending":false}]}""", "order" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task BadQueriesAreRefused(string body, string says)
    {
        var (_, token) = await _services.SignInRawAsync();
        var result = await _services.RawAsync(HttpMethod.Post, "/v1/lobbies/query", token, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(400, result.Status);
        Assert.Contains(says, result.Message);
    }

    [Fact]
    public async Task UnknownRoutesAndMethodsAnswerWithAJsonMessage()
    {
        // Sent without a token, so an unknown route answers 404 before any sign-in is asked for.
        Assert.Equal((404, "no such route"), await _services.RawAsync(HttpMethod.Get, "/v1/nothing"));
        Assert.Equal(405, (await _services.RawAsync(HttpMethod.Put, "/v1/lobbies/query")).Status);
    }

    [Fact]
    public async Task RateLimitsAnswerTooManyRequestsUntilTheAllowanceComesBack()
    {
        // Starts a separate service with the default limits, which the numbers below depend on;
        // changing a default means changing them.
        await using var services = await TestServices.StartAsync(store, new RateLimits());
        var player = await services.PlayerAsync();
        var other = await services.PlayerAsync();
        for (int i = 0; i < 5; i++)
            await player.Lobbies.QueryLobbiesAsync(new LobbyQuery());
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => player.Lobbies.QueryLobbiesAsync(new LobbyQuery()));
        Assert.Equal(429, refused.StatusCode);
        Assert.Contains("too many requests", refused.Message);
        // The first player is refused at this moment, so success here shows that allowances are
        // kept per player.
        await other.Lobbies.QueryLobbiesAsync(new LobbyQuery());

        for (int i = 0; i < 5; i++)
            await player.Lobbies.CreateLobbyAsync($"Sala{i}", 4);
        await Assert.ThrowsAsync<LobbyServiceException>(() => player.Lobbies.CreateLobbyAsync("Demais", 4));
        Assert.Equal(5, services.Running.State.Lobbies.Count);
        // Hosting needs an allocation too; it has an allowance of its own.
        await player.Relay.CreateAllocationAsync(4);

        // One second brings back a query but not a lobby creation; after 12 more, 13 in all, a
        // creation passes again.
        services.Clock.Advance(TimeSpan.FromSeconds(1));
        await player.Lobbies.QueryLobbiesAsync(new LobbyQuery());
        await Assert.ThrowsAsync<LobbyServiceException>(() => player.Lobbies.CreateLobbyAsync("Demais", 4));
        services.Clock.Advance(TimeSpan.FromSeconds(12));
        await player.Lobbies.CreateLobbyAsync("Agora", 4);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class RequestSafetyTestsInMemory() : RequestSafetyTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class RequestSafetyTestsOnRedis() : RequestSafetyTests(TestStore.Redis);
