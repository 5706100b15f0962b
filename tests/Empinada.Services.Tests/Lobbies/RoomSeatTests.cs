using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Protocol.Relay;
using Empinada.Services.Tests.Relay;
using Empinada.Tests.Shared;

namespace Empinada.Services.Tests.Lobbies;

/// <summary>Lobby seats follow who is really in the room: the members bound to the relay allocation whose join code the lobby carries.</summary>
public abstract class RoomSeatTests(TestStore store) : RelayPeerTests(store)
{
    private sealed record Room(ServicesClient Host, RelayPeer HostPeer, string Code, string LobbyId, Guid AllocationId);

    private async Task<Room> HostAsync(int maxPlayers)
    {
        var host = await Services.PlayerAsync();
        var allocation = await host.Relay.CreateAllocationAsync(maxPlayers);
        var peer = Peer(allocation);
        await peer.BindAsync();
        var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await host.Lobbies.CreateLobbyAsync("Sala", maxPlayers, new CreateLobbyOptions
        {
            Data = { ["START_KEY"] = new LobbyDataEntry(code, LobbyDataVisibility.Member) },
        });
        return new Room(host, peer, code, lobby.Id, allocation.AllocationId);
    }

    // A player who joins the lobby and then the room, as the game does.
    private async Task<(ServicesClient Client, RelayPeer Peer)> JoinAsync(Room room, string? deviceKey = null)
    {
        var client = await Services.PlayerAsync(deviceKey);
        await client.Lobbies.JoinLobbyByIdAsync(room.LobbyId);
        var peer = Peer(await client.Relay.JoinAllocationAsync(room.Code));
        await peer.BindAsync();
        return (client, peer);
    }

    private RelayPeer Peer(RelayAllocation membership)
    {
        var peer = new RelayPeer(membership);
        Peers.Add(peer);
        return peer;
    }

    // Time passes in steps the relay's idle timeout allows; the peers given keep talking, the others stay silent.
    private async Task PassAsync(TimeSpan time, params RelayPeer[] talking)
    {
        for (var left = time; left > TimeSpan.Zero; left -= TimeSpan.FromSeconds(5))
        {
            Services.Clock.Advance(left < TimeSpan.FromSeconds(5) ? left : TimeSpan.FromSeconds(5));
            foreach (var peer in talking)
                await peer.BindAsync();
            Services.Running.State.Sweep();
        }
    }

    private async Task<List<string>> PlayersAsync(Room room) =>
        (await room.Host.Lobbies.JoinLobbyByIdAsync(room.LobbyId)).Players;

    [Fact]
    public async Task AJoinThatNeverReachesTheRoomIsReleasedAfterTheConfirmationWindowAndOneThatDidKeepsItsSeat()
    {
        var room = await HostAsync(3);
        var (player, peer) = await JoinAsync(room);
        var httpOnly = await Services.PlayerAsync();
        await httpOnly.Lobbies.JoinLobbyByIdAsync(room.LobbyId);
        Assert.Equal(3, (await PlayersAsync(room)).Count);

        await PassAsync(TimeSpan.FromSeconds(15), room.HostPeer, peer);
        Assert.Equal(3, (await PlayersAsync(room)).Count);
        await PassAsync(TimeSpan.FromSeconds(10), room.HostPeer, peer);
        Assert.Equal([room.Host.PlayerId!, player.PlayerId!], await PlayersAsync(room));
        Assert.Empty(await httpOnly.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task JoinsRepeatedWithoutReachingTheRoomCountOnceThenWaitAndNeverKeepRealPlayersOut()
    {
        var room = await HostAsync(4);
        var squatters = new List<ServicesClient>();
        for (int i = 0; i < 3; i++)
            squatters.Add(await Services.PlayerAsync());
        var inRoom = new List<RelayPeer> { room.HostPeer };
        var shown = new List<int>();
        // Every 2 s each squatter joins again; a real player comes at 5 s, 25 s and 45 s, into a room the browser may show as full.
        for (int second = 0; second < 60; second += 2)
        {
            foreach (var squatter in squatters)
            {
                var lobby = await squatter.Lobbies.JoinLobbyByIdAsync(room.LobbyId);
                Assert.Equal("START_KEY", Assert.Single(lobby.Data).Key);
            }
            shown.Add((await room.Host.Lobbies.JoinLobbyByIdAsync(room.LobbyId)).PlayerCount);
            if (second % 20 == 4)
                inRoom.Add((await JoinAsync(room)).Peer);
            await PassAsync(TimeSpan.FromSeconds(2), [.. inRoom]);
        }
        Assert.Equal(4, inRoom.Count);
        Assert.Equal(4, (await PlayersAsync(room)).Count);
        // The claims show for their 20 s window, capped at the room's size, then not for the 20 s their next join waits: from 20 s
        // to 40 s the browser counts the host and the real players only.
        Assert.Equal([.. Enumerable.Repeat(4, 10), 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, .. Enumerable.Repeat(4, 10)], shown);
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => squatters[0].Lobbies.JoinLobbyByIdAsync(room.LobbyId));
        Assert.Equal(409, refused.StatusCode);
    }

    [Fact]
    public async Task AJoinerThatClosesOrGoesSilentFreesItsSeatAndAHostThatGoesSilentEndsTheLobby()
    {
        var room = await HostAsync(4);
        var (_, closing) = await JoinAsync(room);
        _ = await JoinAsync(room); // the silent joiner: it sends nothing more
        var (staying, stayingPeer) = await JoinAsync(room);
        closing.Send(RelayMessageType.Close);
        await Patience.UntilAsync(async () => (await PlayersAsync(room)).Count == 3, "the closed seat to be freed");

        await PassAsync(TimeSpan.FromSeconds(20), room.HostPeer, stayingPeer);
        Assert.Equal([room.Host.PlayerId!, staying.PlayerId!], await PlayersAsync(room));

        await PassAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, Services.Running.State.Lobbies.Count);
        Assert.Empty(await staying.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task APlayerBackFromACrashOnTheSameDeviceGetsItsStaleSeatAndRelaySlotBack()
    {
        const string Device = "device-key-of-the-test-0123456789";
        var room = await HostAsync(2);
        var (first, firstPeer) = await JoinAsync(room, Device);
        Assert.Equal(2, (await PlayersAsync(room)).Count);

        // The game was killed: its relay membership is still bound when the same profile starts again.
        var (again, againPeer) = await JoinAsync(room, Device);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal([room.Host.PlayerId!, again.PlayerId!], await PlayersAsync(room));

        // The old membership's silence does not take the seat from the player who is back.
        await PassAsync(TimeSpan.FromSeconds(25), room.HostPeer, againPeer);
        Assert.Equal([room.Host.PlayerId!, again.PlayerId!], await PlayersAsync(room));
        // The slot is the new membership's; the old one is no longer relayed.
        firstPeer.SendData(0, "fantasma");
        againPeer.SendData(0, "de volta");
        Assert.Equal((1, "de volta"), await room.HostPeer.ReceiveDataAsync());
        Assert.Null(await room.HostPeer.ReceiveDataAsync(300));
    }

    [Fact]
    public async Task TheHostReportingAJoinerGoneFreesItsSeatAtOnceUnlessTheSlotWasHeardFromSince()
    {
        var room = await HostAsync(3);
        var (_, gone) = await JoinAsync(room);
        var (talking, talkingPeer) = await JoinAsync(room);
        Services.Clock.Advance(TimeSpan.FromSeconds(3));
        await talkingPeer.BindAsync();

        await room.Host.Relay.ReportJoinerGoneAsync(room.AllocationId, 1);
        await room.Host.Relay.ReportJoinerGoneAsync(room.AllocationId, 2);
        Assert.Equal([room.Host.PlayerId!, talking.PlayerId!], await PlayersAsync(room));
        // The slot is free for the next joiner.
        gone.SendData(0, "ainda aqui?");
        Assert.Null(await room.HostPeer.ReceiveDataAsync(300));

        // Only the room's host may say so, and only of a slot the room has.
        var stranger = await Services.PlayerAsync();
        var refused = await Assert.ThrowsAsync<RelayServiceException>(() => stranger.Relay.ReportJoinerGoneAsync(room.AllocationId, 2));
        Assert.Equal(404, refused.StatusCode);
        await Assert.ThrowsAsync<RelayServiceException>(() => room.Host.Relay.ReportJoinerGoneAsync(room.AllocationId, 4));
        Assert.Equal(2, (await PlayersAsync(room)).Count);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class RoomSeatTestsInMemory() : RoomSeatTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class RoomSeatTestsOnRedis() : RoomSeatTests(TestStore.Redis);
