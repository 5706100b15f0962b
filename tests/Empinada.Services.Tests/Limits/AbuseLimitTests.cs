/*
 * Floods running services through their own client and checks the caps on lobbies, sign-ins, live
 * players, lobby names and lobby data, with the status and text each refusal carries. The cases
 * sit in an abstract class that takes a TestStore, and the two sealed classes at the end run them
 * once per store. Each case starts its own TestServices, with caps low enough to hit in a few
 * calls where it needs them, and disposes it when it ends.
 */
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services.Limits;

namespace Empinada.Services.Tests.Limits;

/// <summary>Limits that stop one client from filling the services or the room list, without locking out its neighbours.</summary>
public abstract class AbuseLimitTests(TestStore store)
{
    [Fact]
    public async Task OneAddressKeepsAtMostItsCapOfLiveLobbiesAndANeighbourStillSignsInWhileItFloods()
    {
        // The caps are staggered so that each refusal has one cause: the first player meets its
        // own cap of 2 lobbies before the address reaches 3, and the second meets the address cap
        // while holding only 1.
        await using var services = await TestServices.StartAsync(store, new RateLimits(), lobbiesPerPlayer: 2, lobbiesPerAddress: 3, livePlayersPerAddress: 6);
        var neighbour = await services.PlayerAsync("neighbour-device-key-0123456789");

        // One client floods: lobbies from one player, then from more players made at the same address.
        var flooders = new List<ServicesClient> { await services.PlayerAsync() };
        await flooders[0].Lobbies.CreateLobbyAsync("Spam1", 4);
        await flooders[0].Lobbies.CreateLobbyAsync("Spam2", 4);
        var perPlayer = await Assert.ThrowsAsync<LobbyServiceException>(() => flooders[0].Lobbies.CreateLobbyAsync("Spam3", 4));
        Assert.Contains("at most 2 lobbies", perPlayer.Message);
        flooders.Add(await services.PlayerAsync());
        await flooders[1].Lobbies.CreateLobbyAsync("Spam3", 4);
        // This player holds one lobby of the two it may have, so only the address total, 2 + 1 =
        // 3, can refuse it.
        var perAddress = await Assert.ThrowsAsync<LobbyServiceException>(() => flooders[1].Lobbies.CreateLobbyAsync("Spam4", 4));
        Assert.Equal(429, perAddress.StatusCode);
        Assert.Contains("from one address", perAddress.Message);
        // Five creations were tried; the two refused ones must leave nothing behind.
        Assert.Equal(3, services.Running.State.Lobbies.Count);

        // Its sign-ins run out of allowance, and its new players out of the address's budget...
        var signIns = 0;
        // One fixed device key makes the repeated sign-ins come from one player, so the refusal
        // comes from the sign-in rate and not from the count of live players.
        var flooder = new ServicesClient(services.Running.HttpAddress, new ServicesClientOptions { Clock = services.Clock, DeviceKey = "flooding-device-key-0123456789" });
        var refused = await Assert.ThrowsAsync<SignInServiceException>(async () =>
        {
            // The counter lives outside the lambda and rises only after a sign-in succeeds, so it
            // holds how many passed. The bound of 1000 ends the loop if nothing is refused, and
            // the test then fails instead of hanging.
            for (; signIns < 1000; signIns++)
                await flooder.SignInAnonymouslyAsync();
        });
        Assert.Equal(429, refused.StatusCode);
        Assert.InRange(signIns, 1, 100);
        var budget = await Assert.ThrowsAsync<SignInServiceException>(async () =>
        {
            // The neighbour and two flooders are signed in already, so ten more must run past the
            // budget of 6.
            for (int i = 0; i < 10; i++)
                await services.PlayerAsync();
        });
        Assert.Contains("too many players are signed in from this address", budget.Message);

        // ...while its neighbour signs in again as itself, and a lobby freed makes room for the address again.
        var back = await services.PlayerAsync("neighbour-device-key-0123456789");
        // The same device key gives the same player id, so coming back works although the address
        // has no room for new players.
        Assert.Equal(neighbour.PlayerId, back.PlayerId);
        var spam = (await back.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.First(l => l.Name == "Spam1");
        // The neighbour only finds the lobby; the delete goes through the player who created it,
        // as a lobby's host alone may delete it. The next creation passes because the address
        // drops from 3 lobbies to 2.
        await flooders[0].Lobbies.DeleteLobbyAsync(spam.Id);
        await back.Lobbies.CreateLobbyAsync("Sala", 4);
        flooder.Dispose();
    }

    [Fact]
    public async Task TheServicesRefuseLobbiesPastTheirGlobalCapWithAClearError()
    {
        await using var services = await TestServices.StartAsync(store, maxLobbies: 2);
        // A new player makes each lobby, which keeps every player at one and leaves the global cap
        // as the one that refuses.
        for (int i = 0; i < 2; i++)
            await (await services.PlayerAsync()).Lobbies.CreateLobbyAsync($"Sala{i}", 4);
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(async () => await (await services.PlayerAsync()).Lobbies.CreateLobbyAsync("Mais", 4));
        Assert.Equal(503, refused.StatusCode);
        Assert.Contains("as many lobbies as they can", refused.Message);
    }

    /// <summary>
    /// Length is tested on both sides of its limit: 32 characters pass and 33 do not. Accents and
    /// ASCII signs pass, while invisible or direction characters fail even next to a readable name.
    /// </summary>
    [Theory]
    [InlineData("Sala do Zé", true)]
    [InlineData("  Ação_1  ", true)]
    [InlineData("Ñ!#%&()*+,-./:;<=>?@[]^{}~", true)]
    [InlineData("12345678901234567890123456789012", true)]
    [InlineData("123456789012345678901234567890123", false)]
    [InlineData("\u200B\u200B\u200B", false)]
    [InlineData("Sala\u200B", false)]
    [InlineData("\u202Eala\u202C", false)]
    [InlineData("Sala\u2066x\u2069", false)]
    [InlineData("Sala\u0007", false)]
    [InlineData("Sala\u00AD", false)]
    [InlineData("Sala 🏍", false)]
    [InlineData("部屋", false)]
    [InlineData("   ", false)]
    public async Task LobbyNamesFollowOneRuleTheBrowserCanShow(string name, bool accepted)
    {
        await using var services = await TestServices.StartAsync(store);
        var host = await services.PlayerAsync();
        if (accepted)
        {
            // Spaces around a name are cut, not refused, and the answer carries the cut name; a
            // name of spaces alone is refused.
            Assert.Equal(name.Trim(), (await host.Lobbies.CreateLobbyAsync(name, 4)).Name);
            return;
        }
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync(name, 4));
        Assert.Equal(400, refused.StatusCode);
        Assert.Contains("without control, invisible or text-direction characters", refused.Message);
    }

    [Fact]
    public async Task ALobbyCarriesABoundedAmountOfData()
    {
        await using var services = await TestServices.StartAsync(store);
        var host = await services.PlayerAsync();
        var options = new CreateLobbyOptions();
        // Five values of 1000 characters make 5000, over the 4096 allowed. Without k4 there are
        // 4000, and the four two-letter keys add only 8, so the same options then pass.
        for (int i = 0; i < 5; i++)
            options.Data[$"k{i}"] = new LobbyDataEntry(new string('x', 1000));
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync("Sala", 4, options));
        Assert.Contains("at most 4096 bytes", refused.Message);
        options.Data.Remove("k4");
        await host.Lobbies.CreateLobbyAsync("Sala", 4, options);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class AbuseLimitTestsInMemory() : AbuseLimitTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class AbuseLimitTestsOnRedis() : AbuseLimitTests(TestStore.Redis);
