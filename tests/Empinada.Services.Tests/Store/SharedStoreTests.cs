/*
 * Checks that services sharing one Redis act as a single deployment, and that they recover when
 * that Redis goes away. SharedStoreTests starts nodes a and b on one key prefix and one clock,
 * then creates things through one node and uses them through the other, with RelayPeer carrying
 * real relay traffic. StoreOutageTests runs one node on a redis-server of its own, which it stops
 * and restarts while a joiner leaves. Relay news reach the lobbies with a delay, so both classes
 * poll for the player count instead of reading it once.
 */
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Protocol.Relay;
using Empinada.Services.Tests.Relay;
using Empinada.Tests.Shared;
using StackExchange.Redis;

namespace Empinada.Services.Tests.Store;

/// <summary>Two instances on one Redis: a room whose allocation one relay holds is served by the other instance's every call.</summary>
[Trait("Category", "Process")]
public sealed class SharedStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Signing in with this key on either node gives the same player, which lets the host manage
    /// through B an allocation it made on A.
    /// </summary>
    private const string HostDevice = "host-device-key-0123456789";

    private TestServices _a = null!;
    private TestServices _b = null!;
    private readonly List<RelayPeer> _peers = [];

    /// <summary>
    /// The instances come back in the order of the names, and the switch only splits the array
    /// inside one expression. Both nodes share one manual clock, so advancing _a.Clock moves B's
    /// time too.
    /// </summary>
    public async Task InitializeAsync() => (_a, _b) = await TestServices.StartSharingAsync(null, "a", "b") switch { var s => (s[0], s[1]) };

    public async Task DisposeAsync()
    {
        foreach (var peer in _peers)
            peer.Dispose();
        // One test has already stopped B by the time this runs, so disposing a TestServices twice
        // has to work.
        await _b.DisposeAsync();
        await _a.DisposeAsync();
    }

    [Fact]
    public async Task AnAllocationOnOneNodeIsFoundJoinedAndCountedThroughTheOther()
    {
        // The host's game signs in to both instances as the same player, by its device key.
        var hostOnA = await _a.PlayerAsync(HostDevice);
        var hostOnB = await _b.PlayerAsync(HostDevice);
        Assert.Equal(hostOnA.PlayerId, hostOnB.PlayerId);
        var allocation = await hostOnA.Relay.CreateAllocationAsync(2);
        var host = Peer(allocation);
        await host.BindAsync();
        var code = await hostOnB.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await hostOnB.Lobbies.CreateLobbyAsync("Sala", 2, new CreateLobbyOptions
        {
            Data = { ["START_KEY"] = new LobbyDataEntry(code, LobbyDataVisibility.Member) },
        });

        var guest = await _b.PlayerAsync();
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var membership = await guest.Relay.JoinAllocationAsync(code);
        // The guest joined through B, yet the port is A's: traffic must go to the relay that holds
        // the allocation.
        Assert.Equal(_a.Running.RelayEndPoint.Port, membership.RelayPort);
        var joiner = Peer(membership);
        // The first joiner is number 1 and addresses the host as 0; the host in turn sees 1 as the
        // sender.
        Assert.Equal(1, await joiner.BindAsync());
        joiner.SendData(0, "oi");
        Assert.Equal((1, "oi"), await host.ReceiveDataAsync());

        // A's relay tells the shared lobbies who is in the room: the joiner leaving frees its seat for a join through A.
        joiner.Send(RelayMessageType.Close);
        await WaitForPlayersAsync(hostOnB, lobby.Id, 1);
        var next = await _a.PlayerAsync();
        // The lobby has two seats, so this join succeeds only because the leaver's seat was freed.
        Assert.Equal(2, (await next.Lobbies.JoinLobbyByIdAsync(lobby.Id)).PlayerCount);

        // The host reports a lost joiner through B; A, which holds the slot, acts on it.
        var third = Peer(await next.Relay.JoinAllocationAsync(code));
        // Number 1 is free again and is given to the new joiner, which is why the report below
        // names 1.
        Assert.Equal(1, await third.BindAsync());
        _a.Clock.Advance(TimeSpan.FromSeconds(3));
        await hostOnB.Relay.ReportJoinerGoneAsync(allocation.AllocationId, 1);
        await WaitForPlayersAsync(hostOnB, lobby.Id, 1);
    }

    [Fact]
    public async Task TheJoinCodesOfAStoppedNodeNoLongerResolveAndTheOtherNodeGoesOn()
    {
        var hostOnA = await _a.PlayerAsync();
        var onA = await hostOnA.Relay.CreateAllocationAsync(2);
        var codeOnA = await hostOnA.Relay.GetJoinCodeAsync(onA.AllocationId);
        var hostOnB = await _b.PlayerAsync();
        var onB = await hostOnB.Relay.CreateAllocationAsync(2);
        var codeOnB = await hostOnB.Relay.GetJoinCodeAsync(onB.AllocationId);

        await _b.DisposeAsync();
        // A reads the node list from the shared store, so B's figures must be gone from A's
        // metrics once B has stopped.
        Assert.DoesNotContain("node=\"b\"", await _a.Http.GetStringAsync("/metrics"));
        var guest = await _a.PlayerAsync();
        var refused = await Assert.ThrowsAsync<RelayServiceException>(() => guest.Relay.JoinAllocationAsync(codeOnB));
        Assert.Equal(404, refused.StatusCode);
        Assert.Contains("join code not found", refused.Message);
        // The code made on A still resolves, so stopping B took away only its own codes.
        Assert.Equal(_a.Running.RelayEndPoint.Port, (await guest.Relay.JoinAllocationAsync(codeOnA)).RelayPort);
    }

    [Fact]
    public async Task TheStatusOfEitherNodeShowsBothNodesAndEveryRoom()
    {
        var host = await _a.PlayerAsync();
        await host.Lobbies.CreateLobbyAsync("DeA", 4);
        var other = await _b.PlayerAsync();
        await other.Lobbies.CreateLobbyAsync("DeB", 4);
        // Both nodes sweep before either is read, because each one's metrics must also show the
        // other.
        _a.Running.State.Sweep();
        _b.Running.State.Sweep();

        foreach (var instance in new[] { _a, _b })
        {
            var metrics = await instance.Http.GetStringAsync("/metrics");
            Assert.Contains("empinada_rooms_listed 2\n", metrics);
            Assert.Contains("empinada_node_up{node=\"a\"} 1\n", metrics);
            Assert.Contains("empinada_node_up{node=\"b\"} 1\n", metrics);
        }
    }

    /// <summary>
    /// Peers made here are disposed with the test, before the nodes they talk to.
    /// </summary>
    private RelayPeer Peer(RelayAllocation membership)
    {
        var peer = new RelayPeer(membership);
        _peers.Add(peer);
        return peer;
    }

    // Presence news reach the store a moment after the relay acts on them.
    private static async Task WaitForPlayersAsync(ServicesClient member, string lobbyId, int count)
    {
        // Joining again as a member returns the lobby without taking a seat, so it serves as a way
        // to read the count. The member must already be in the room: an outsider would take a seat
        // and change the number being waited for.
        await Patience.UntilAsync(async () => (await member.Lobbies.JoinLobbyByIdAsync(lobbyId)).PlayerCount == count, $"the lobby to come to {count} players");
    }
}

/// <summary>The relay's news of who is in a room, made while the store is down, reach the lobbies once it is back.</summary>
[Trait("Category", "Process")]
public sealed class StoreOutageTests
{
    [Fact]
    public async Task AJoinerWhoLeavesWhileTheStoreIsDownHasFreedItsSeatOnceTheStoreIsBack()
    {
        // A server of its own, because stopping the run's shared one would break other tests. It
        // is declared before the services, so it is disposed after them.
        using var redis = RedisServer.Start();
        var services = (await TestServices.StartSharingAsync(redis, "a"))[0];
        await using (services)
        {
            var host = await services.PlayerAsync();
            var allocation = await host.Relay.CreateAllocationAsync(2);
            using var hostPeer = new RelayPeer(allocation);
            await hostPeer.BindAsync();
            var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
            var lobby = await host.Lobbies.CreateLobbyAsync("Sala", 2, new CreateLobbyOptions
            {
                Data = { ["START_KEY"] = new LobbyDataEntry(code, LobbyDataVisibility.Member) },
            });
            var guest = await services.PlayerAsync();
            await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
            using var guestPeer = new RelayPeer(await guest.Relay.JoinAllocationAsync(code));
            await guestPeer.BindAsync();

            redis.Stop();
            // The joiner may leave only once store calls really fail; otherwise the news could
            // still get through and the outage would go untested.
            await WaitAsync(() => !IsReachable(services));
            guestPeer.Send(RelayMessageType.Close);
            // Leaves the relay real time to handle the close while the store is still down.
            await Task.Delay(200);
            redis.Restart();

            var deadline = DateTime.UtcNow + Patience.Deadline;
            while (true)
            {
                // A 503 is expected until the services reach the store again, so it only leads to
                // another try; other errors fail the test. A count of 1 means that the host alone
                // is left.
                try
                {
                    if ((await host.Lobbies.JoinLobbyByIdAsync(lobby.Id)).PlayerCount == 1)
                        break;
                }
                catch (LobbyServiceException e) when (e.StatusCode == 503)
                {
                }
                Assert.True(DateTime.UtcNow < deadline, "the seat the joiner left during the outage was never freed");
                await Task.Delay(100);
            }
        }
    }

    private static bool IsReachable(TestServices services)
    {
        try
        {
            // The count is dropped: reading it forces a trip to the store, and only a connection
            // failure counts as unreachable.
            _ = services.Running.State.Lobbies.Count;
            return true;
        }
        catch (RedisConnectionException)
        {
            return false;
        }
    }

    /// <summary>
    /// Polls in real time, since the manual clock does not move by itself, and returns at the
    /// deadline even if the condition has not come true.
    /// </summary>
    private static async Task WaitAsync(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Patience.Deadline)
            await Task.Delay(25);
    }
}
