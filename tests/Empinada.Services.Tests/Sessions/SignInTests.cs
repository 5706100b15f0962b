/*
 * Runs anonymous sign-in end to end against services started by the test itself, checking which
 * player a device key leads to and when a client signs in again on its own. The abstract class
 * holds the cases and takes its store from two sealed subclasses, so xUnit runs them once in
 * memory and once on Redis. The restart case stands apart because it has to stop a host and start
 * another on the same port, while TestServices asks for a free port.
 */
using Empinada.Engine.Services;
using Empinada.Protocol;

namespace Empinada.Services.Tests.Sessions;

public abstract class SignInTests(TestStore store)
{
    [Fact]
    public async Task ADeviceKeySignsInAsTheSamePlayerEveryTimeAndWithoutOneEachSignInIsANewPlayer()
    {
        await using var services = await TestServices.StartAsync(store);
        const string Device = "lasting-device-key-0123456789";
        var first = await services.PlayerAsync(Device);
        var again = await services.PlayerAsync(Device);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.PlayerId, (await services.PlayerAsync("another-device-key-0123456789")).PlayerId);
        Assert.NotEqual((await services.PlayerAsync()).PlayerId, (await services.PlayerAsync()).PlayerId);

        // Sent raw rather than through ServicesClient, so the refusal's status and message can be
        // read directly.
        var (status, message) = await services.RawAsync(HttpMethod.Post, "/v1/sign-in/anonymous", content: TestServices.Json(new { deviceKey = "short" }));
        Assert.Equal(400, status);
        Assert.Contains("deviceKey", message);
    }

    [Fact]
    public async Task ACallADayAfterTheSessionExpiredSignsInAgainFirstAsTheSamePlayer()
    {
        await using var services = await TestServices.StartAsync(store);
        var client = await services.PlayerAsync("expiring-device-key-0123456789");
        var player = client.PlayerId;
        // Client and services share this manual clock, so both see the session as 25 hours old.
        services.Clock.Advance(TimeSpan.FromHours(25));
        services.Running.State.Sweep();
        Assert.False(client.IsSignedIn);

        // No sign-in is asked for here: the lobby call has to renew the session, and the device
        // key brings back the same id.
        await client.Lobbies.CreateLobbyAsync("Sala", 4);
        Assert.True(client.IsSignedIn);
        Assert.Equal(player, client.PlayerId);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class SignInTestsInMemory() : SignInTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class SignInTestsOnRedis() : SignInTests(TestStore.Redis);

/// <summary>Services that keep their state in memory forget everyone when they restart.</summary>
public sealed class InMemoryRestartTests
{
    [Fact]
    public async Task AClientWhoseTokenTheServicesNoLongerKnowSignsInAgainOnceAndItsCallGoesThrough()
    {
        var first = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0 });
        // Port 0 let the system choose; the number is kept so the second host can take it and the
        // client's address stays valid.
        int port = first.HttpAddress.Port;
        using var client = new ServicesClient(first.HttpAddress, new ServicesClientOptions { DeviceKey = "restarting-device-key-0123456789" });
        await client.SignInAnonymouslyAsync();
        await client.Lobbies.CreateLobbyAsync("Antes", 4);

        // The services restart on the same address and remember nobody.
        await first.DisposeAsync();
        await using var second = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = port, RelayPort = 0 });
        var listed = await client.Lobbies.QueryLobbiesAsync(new LobbyQuery());
        // The query went out with the first host's token and still succeeded; the empty list shows
        // "Antes" went with the first host's memory.
        Assert.Empty(listed.Results);
        var created = await client.Lobbies.CreateLobbyAsync("Depois", 4);
        Assert.Equal(client.PlayerId, created.HostId);
        await client.Relay.CreateAllocationAsync(4);
    }
}
