/*
 * Plays hosts and guests against running services to check how lobbies are created, listed,
 * joined, left and expired. The test framework makes a new instance for each case and awaits
 * InitializeAsync before it and DisposeAsync after it, so cases share no services object. Time
 * moves only when a case advances the services' clock, which lets the 30 s heartbeat window be
 * crossed exactly and without waiting. The abstract class holds the cases, and the two sealed
 * classes run them over memory and over Redis.
 */
using Empinada.Engine.Services;
using Empinada.Protocol;

namespace Empinada.Services.Tests.Lobbies;

public abstract class LobbyTests(TestStore store) : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which the framework awaits before the case body.
    /// </summary>
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync(store);

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// One entry is for members alone and the other keeps the default visibility, which the listing
    /// case expects to be public.
    /// </summary>
    private static CreateLobbyOptions RoomOptions(string joinCode = "ABCDEFGH23") => new()
    {
        Data =
        {
            ["START_KEY"] = new LobbyDataEntry(joinCode, LobbyDataVisibility.Member),
            ["VERSION"] = new LobbyDataEntry("1.0"),
        },
    };

    /// <summary>
    /// Free slots do not go below 0, so "greater than -1" lets full lobbies through as well. A null
    /// count leaves the page size to the services, and the token of one page asks for the next.
    /// </summary>
    private static LobbyQuery Listing(string? token = null, int? count = null) => new()
    {
        Count = count,
        Filters = [new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "-1")],
        Order = [new LobbyOrder(LobbyOrderField.Created, Descending: true)],
        ContinuationToken = token,
    };

    [Fact]
    public async Task QueryShowsPublicEntriesOnlyAndJoiningRevealsMemberEntries()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        var created = await host.Lobbies.CreateLobbyAsync("Sala_1", 5, RoomOptions());
        // The host is a member from the start, so the answer to its creation already shows the
        // member entry.
        Assert.Equal("ABCDEFGH23", created.Data["START_KEY"].Value);

        var listed = Assert.Single((await guest.Lobbies.QueryLobbiesAsync(Listing())).Results);
        // The host takes a seat on creating: 5 seats less 1 player leaves 4.
        Assert.Equal(("Sala_1", 1, 5, 4), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.AvailableSlots));
        Assert.Equal("1.0", listed.Data["VERSION"].Value);
        Assert.False(listed.Data.ContainsKey("START_KEY"));
        Assert.Empty(listed.Players);
        // Exact equality holds because the clock has not been advanced since the creation.
        Assert.Equal(_services.Clock.GetUtcNow(), listed.Created);

        var joined = await guest.Lobbies.JoinLobbyByIdAsync(created.Id);
        Assert.Equal("ABCDEFGH23", joined.Data["START_KEY"].Value);
        // Listings stay public even for members.
        Assert.All((await host.Lobbies.QueryLobbiesAsync(Listing())).Results, l => Assert.False(l.Data.ContainsKey("START_KEY")));
        // Players are listed in the order they joined, the host first.
        Assert.Equal([host.PlayerId!, guest.PlayerId!], joined.Players);
        Assert.Equal([created.Id], await guest.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task PagesRunNewestFirstWithoutGapsOrRepeats()
    {
        var host = await _services.PlayerAsync();
        var ids = new List<string>();
        for (int i = 0; i < 23; i++)
        {
            ids.Add((await host.Lobbies.CreateLobbyAsync($"Sala{i}", 4)).Id);
            // Gives each lobby its own creation time, so newest first has one right answer. The 23
            // steps add up to 230 ms, far too little for a lobby to drop out for want of a
            // heartbeat.
            _services.Clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        // From here on the ids run newest first, as the pages must.
        ids.Reverse();
        var seen = new List<string>();
        var sizes = new List<int>();
        string? token = null;
        do
        {
            var page = await host.Lobbies.QueryLobbiesAsync(Listing(token));
            seen.AddRange(page.Results.Select(l => l.Id));
            sizes.Add(page.Results.Count);
            token = page.ContinuationToken;
        }
        while (token != null);
        // With no count asked for, a page holds 10: 23 lobbies give 10, 10 and 3, and the short
        // last page carries no token, which ends the loop.
        Assert.Equal([10, 10, 3], sizes);
        Assert.Equal(ids, seen);

        // The ids are newest first by now, so reversing them gives creation order and the first
        // three lobbies. AsEnumerable picks the LINQ Reverse; the list's own would turn it round
        // in place and return nothing.
        var oldestFirst = await host.Lobbies.QueryLobbiesAsync(new LobbyQuery { Count = 3, Order = [new LobbyOrder(LobbyOrderField.Created, false)] });
        Assert.Equal(ids.AsEnumerable().Reverse().Take(3), oldestFirst.Results.Select(l => l.Id));
    }

    [Fact]
    public async Task FiltersAndPrivacyDecideWhatIsListed()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        // A lobby for one is full as soon as its host has made it.
        var full = await host.Lobbies.CreateLobbyAsync("Cheia", 1);
        var open = await host.Lobbies.CreateLobbyAsync("Aberta", 3);
        var hidden = await host.Lobbies.CreateLobbyAsync("Secreta", 3, new CreateLobbyOptions { IsPrivate = true });

        async Task<List<string>> Ids(params LobbyFilter[] filters) =>
            [.. (await guest.Lobbies.QueryLobbiesAsync(new LobbyQuery { Filters = [.. filters] })).Results.Select(l => l.Id)];

        // No order is asked for, and the later lobby is still expected first, although the clock
        // did not move between the two creations.
        Assert.Equal([open.Id, full.Id], await Ids(new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "-1")));
        Assert.Equal([open.Id], await Ids(new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "0")));
        Assert.Equal([full.Id], await Ids(new LobbyFilter(LobbyFilterField.Name, LobbyFilterOperator.Equal, "Cheia")));
        // Filters must all hold: both lobbies have 1 player, but the full one has a maximum of 1
        // and fails the first filter.
        Assert.Equal([open.Id], await Ids(
            new LobbyFilter(LobbyFilterField.MaxPlayers, LobbyFilterOperator.GreaterOrEqual, "2"),
            new LobbyFilter(LobbyFilterField.PlayerCount, LobbyFilterOperator.LessOrEqual, "1")));

        // Private lobbies are not listed but can still be joined by whoever has the id.
        Assert.Equal(2, (await guest.Lobbies.JoinLobbyByIdAsync(hidden.Id)).PlayerCount);
    }

    [Fact]
    public async Task JoiningAFullOrMissingLobbyFailsWithTheTextsTheMenuRecognises()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Pequena", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        // Joining again as a member is accepted even though the lobby is now full at 2 of 2, and
        // takes no second seat.
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        var late = await _services.PlayerAsync();
        var full = await Assert.ThrowsAsync<LobbyServiceException>(() => late.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        Assert.Contains("lobby is full", full.Message);
        Assert.Equal(409, full.StatusCode);

        var missing = await Assert.ThrowsAsync<LobbyServiceException>(() => late.Lobbies.JoinLobbyByIdAsync("nao-existe"));
        Assert.Contains("join", missing.Message);
        Assert.Equal(404, missing.StatusCode);
        // Neither failed join may leave the player recorded as a member.
        Assert.Empty(await late.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task OnlyTheHostHeartbeatsDeletesOrRemovesOthers()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        var other = await _services.PlayerAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Sala", 5);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await other.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        _services.Clock.Advance(TimeSpan.FromSeconds(20));
        // Kept as functions so that each call starts inside its own assertion. They cover a guest
        // removing another guest and a guest removing the host.
        var refusals = new Func<Task>[]
        {
            () => guest.Lobbies.SendHeartbeatPingAsync(lobby.Id),
            () => guest.Lobbies.DeleteLobbyAsync(lobby.Id),
            () => guest.Lobbies.RemovePlayerAsync(lobby.Id, other.PlayerId!),
            () => guest.Lobbies.RemovePlayerAsync(lobby.Id, host.PlayerId!),
        };
        foreach (var call in refusals)
            Assert.Equal(403, (await Assert.ThrowsAsync<LobbyServiceException>(call)).StatusCode);

        // The refused heartbeat did not keep it listed.
        _services.Clock.Advance(TimeSpan.FromSeconds(11));
        // 20 + 11 = 31 s have passed since the creation, just over the window. Had the guest's
        // refused heartbeat counted, only 11 s would have passed and the lobby would still be
        // listed.
        Assert.Empty((await other.Lobbies.QueryLobbiesAsync(Listing())).Results);
        // A member joining again serves as a read of the lobby: it is unlisted but still there,
        // and 3 players show that the refused removals took nobody out.
        var state = await other.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        Assert.Equal(3, state.PlayerCount);

        // Any player may remove itself; removing someone else takes the host.
        await guest.Lobbies.RemovePlayerAsync(lobby.Id, guest.PlayerId!);
        await host.Lobbies.RemovePlayerAsync(lobby.Id, other.PlayerId!);
        Assert.Empty(await other.Lobbies.GetJoinedLobbiesAsync());
        Assert.Equal(1, (await host.Lobbies.JoinLobbyByIdAsync(lobby.Id)).PlayerCount);
        await host.Lobbies.DeleteLobbyAsync(lobby.Id);
        Assert.Empty(await host.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task TheHostLeavingEndsTheLobby()
    {
        var host = await _services.PlayerAsync();
        var guest = await _services.PlayerAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Sala", 5);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await host.Lobbies.RemovePlayerAsync(lobby.Id, host.PlayerId!);
        Assert.Empty(await guest.Lobbies.GetJoinedLobbiesAsync());
        // The lobby itself is gone, not just without a host, so a former member cannot get back
        // in.
        await Assert.ThrowsAsync<LobbyServiceException>(() => guest.Lobbies.JoinLobbyByIdAsync(lobby.Id));
    }

    [Fact]
    public async Task ALobbyWithoutHeartbeatFor30SecondsIsUnlistedThenRemoved()
    {
        var host = await _services.PlayerAsync();
        var kept = await host.Lobbies.CreateLobbyAsync("Viva", 5);
        var dropped = await host.Lobbies.CreateLobbyAsync("Morta", 5);

        _services.Clock.Advance(TimeSpan.FromSeconds(29));
        // Only one of the two is renewed, at 29 s, while both are still inside the window.
        await host.Lobbies.SendHeartbeatPingAsync(kept.Id);
        Assert.Equal(2, (await host.Lobbies.QueryLobbiesAsync(Listing())).Results.Count);

        _services.Clock.Advance(TimeSpan.FromSeconds(2));
        // The silent lobby is now 31 s old and unlisted; the other is 2 s past its heartbeat.
        Assert.Equal([kept.Id], (await host.Lobbies.QueryLobbiesAsync(Listing())).Results.Select(l => l.Id));

        _services.Clock.Advance(TimeSpan.FromMinutes(2));
        // The heartbeat has to come before the sweep, so that this lobby is fresh when swept,
        // while the other has been silent for 29 + 2 + 120 = 151 s.
        await host.Lobbies.SendHeartbeatPingAsync(kept.Id);
        _services.Running.State.Sweep();
        Assert.Equal([kept.Id], await host.Lobbies.GetJoinedLobbiesAsync());
        // After the sweep the lobby is unknown even to its host: 404, where a lobby merely
        // unlisted could still be joined.
        Assert.Equal(404, (await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.SendHeartbeatPingAsync(dropped.Id))).StatusCode);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class LobbyTestsInMemory() : LobbyTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class LobbyTestsOnRedis() : LobbyTests(TestStore.Redis);
