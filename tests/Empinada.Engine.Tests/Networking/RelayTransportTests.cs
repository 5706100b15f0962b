/*
 * Runs networked games whose host and joiners talk through real relay services on loopback.
 * RelayRoom starts the services, signs in a host client and obtains its allocation and join code;
 * JoinAsync then yields one membership per joiner. StartRelayHost and StartRelayClient put those
 * memberships into the transports of NetRig peers, which the tests step while checking play,
 * refusals and the ways an allocation ends. Tests declare the room before the rig, so the rig is
 * disposed first, while the services still run.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Wire;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services;

namespace Empinada.Engine.Tests.Networking;

public sealed class RelayTransportTests
{
    /// <summary>Real services on loopback and a signed-in host with an allocation.</summary>
    private sealed class RelayRoom : IAsyncDisposable
    {
        /// <summary>
        /// Holds the host's client and those made for joiners; the room owns them and disposes
        /// them.
        /// </summary>
        private readonly List<ServicesClient> _clients = [];

        /// <summary>
        /// Private because the setup is asynchronous. The null! properties are filled by OpenAsync
        /// before a caller sees the room.
        /// </summary>
        private RelayRoom(RunningServices services) => Services = services;

        public RunningServices Services { get; }
        public ServicesClient HostClient { get; private set; } = null!;
        public RelayAllocation HostAllocation { get; private set; } = null!;
        public string JoinCode { get; private set; } = "";

        public static async Task<RelayRoom> OpenAsync(int maxConnections, TimeSpan? idleTimeout = null, TimeSpan? sweepInterval = null)
        {
            // Port 0 lets the system pick free ports, so the real ones must be read from the
            // running services. The idle timeout and sweep interval are parameters because the
            // expiry tests depend on them.
            var services = await ServicesHost.StartAsync(new ServicesOptions
            {
                HttpPort = 0,
                RelayPort = 0,
                RelayThreads = 1,
                RelayIdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(15),
                SweepInterval = sweepInterval ?? TimeSpan.FromMilliseconds(100),
            });
            var room = new RelayRoom(services);
            room.HostClient = await room.SignedInAsync();
            // Order matters: creating an allocation needs a signed-in client, and the join code
            // needs the allocation's id.
            room.HostAllocation = await room.HostClient.Relay.CreateAllocationAsync(maxConnections);
            room.JoinCode = await room.HostClient.Relay.GetJoinCodeAsync(room.HostAllocation.AllocationId);
            return room;
        }

        /// <summary>
        /// Signs in a new client per call, so each joiner gets a membership of its own and not a
        /// second use of the host's client.
        /// </summary>
        public async Task<RelayAllocation> JoinAsync() => await (await SignedInAsync()).Relay.JoinAllocationAsync(JoinCode);

        public async ValueTask DisposeAsync()
        {
            // Clients go before the services they talk to.
            foreach (var c in _clients)
                c.Dispose();
            await Services.DisposeAsync();
        }

        private async Task<ServicesClient> SignedInAsync()
        {
            var client = new ServicesClient(Services.HttpAddress);
            // Registered before signing in, so the room still disposes the client if the sign-in
            // throws.
            _clients.Add(client);
            await client.SignInAnonymouslyAsync();
            return client;
        }
    }

    private static Peer StartRelayHost(NetRig rig, RelayAllocation allocation) =>
        rig.StartHost(configure: t => t.SetRelayServerData(RelayServerData.FromAllocation(allocation)));

    /// <summary>
    /// The member id makes the peer's name distinct within a rig. The relay data has to be set
    /// before StartClient, which would otherwise have no membership to connect with. Raise
    /// disconnectTimeout when the relay, and not the joiner's own timeout, should end the
    /// connection.
    /// </summary>
    private static Peer StartRelayClient(NetRig rig, RelayAllocation membership, float disconnectTimeout = 5f)
    {
        var client = rig.Add($"Joiner{membership.MemberId:N}", t =>
        {
            t.SetRelayServerData(RelayServerData.FromAllocation(membership));
            t.DisconnectTimeout = disconnectTimeout;
        });
        Assert.True(client.Manager.StartClient());
        return client;
    }

    [Fact]
    public async Task AHostAndTwoJoinersPlayThroughTheRelayAsSeparatePeers()
    {
        await using var room = await RelayRoom.OpenAsync(maxConnections: 2);
        using var rig = new NetRig();
        var host = StartRelayHost(rig, room.HostAllocation);
        // The host has a local socket of its own and only talks to the relay's port.
        Assert.NotEqual(room.Services.RelayEndPoint.Port, host.Transport.LocalPort);
        var a = StartRelayClient(rig, await room.JoinAsync());
        var b = StartRelayClient(rig, await room.JoinAsync());
        rig.StepUntil(() => a.Manager.IsConnectedClient && b.Manager.IsConnectedClient, "both joiners welcomed through the relay",
            () => $"host clients {string.Join(",", host.Manager.ConnectedClientIds)}");
        // The host counts as client 0. Sorting keeps the check independent of the order of the
        // ids.
        Assert.Equal([0ul, 1ul, 2ul], host.Manager.ConnectedClientIds.Order());

        var extra = host.Manager.InstantiateAndSpawn(host.World.Templates.Get(Peer.Bike), new Vector3(3, 0, 0), Quaternion.Identity);
        // Four bikes: one for each of the three players, plus the extra one.
        rig.StepUntil(() => a.All<Rider>().Count() == 4 && b.All<Rider>().Count() == 4, "players and the extra bike spawned on both joiners");

        extra.GetComponent<Rider>()!.gear.Value = 4;
        var aBike = a.ObjectOwnedBy<Rider>(a.Manager.LocalClientId)!;
        aBike.message.Value = new string('x', 500);
        aBike.Transform.Position = new Vector3(10, 0, 3);
        // Matched by ObjectId, because b holds four Riders and only this one shows that the host's
        // write arrived.
        rig.StepUntil(() => b.All<Rider>().Any(r => r.GetComponent<NetworkObject>()!.ObjectId == extra.ObjectId && r.gear.Value == 4),
            "host's value reaches a joiner");
        var aOnHost = host.ObjectOwnedBy<Rider>(a.Manager.LocalClientId)!;
        rig.StepUntil(() => aOnHost.message.Value.Value.Length == 500, "a joiner's long value reaches the host");
        var aOnB = b.ObjectOwnedBy<Rider>(a.Manager.LocalClientId)!;
        rig.StepUntil(() => Vector3.Distance(aOnHost.Transform.Position, aBike.Transform.Position) < 0.01f
            && Vector3.Distance(aOnB.Transform.Position, aBike.Transform.Position) < 0.01f, "a joiner's pose reaches host and the other joiner");

        // A datagram that did not come through the relay is dropped and changes nothing.
        long rejected = host.Transport.DatagramsRejected;
        // Sends random bytes from an unrelated socket straight to the host's local port, bypassing
        // the relay.
        using (var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            stranger.Send(RandomNumberGenerator.GetBytes(60), new IPEndPoint(IPAddress.Loopback, host.Transport.LocalPort));
        // Waiting for the counter proves the datagram was seen, so the unchanged client list below
        // is not just a matter of timing.
        rig.StepUntil(() => host.Transport.DatagramsRejected > rejected, "stray datagram rejected");
        rig.Step(10);
        Assert.Equal([0ul, 1ul, 2ul], host.Manager.ConnectedClientIds.Order());
        Assert.Empty(host.Errors.Concat(a.Errors).Concat(b.Errors));
    }

    [Fact]
    public async Task PosesGoOnceToTheWholeRoomAndAreTakenOnlyFromTheirOwnersSlot()
    {
        await using var room = await RelayRoom.OpenAsync(maxConnections: 2);
        using var rig = new NetRig();
        var host = StartRelayHost(rig, room.HostAllocation);
        var a = StartRelayClient(rig, await room.JoinAsync());
        var b = StartRelayClient(rig, await room.JoinAsync());
        rig.StepUntil(() => a.All<Rider>().Count() == 3 && b.All<Rider>().Count() == 3, "every player's bike on both joiners");
        rig.Step(30);

        // With the host standing still, a joiner's pose still reaches the other joiner: it never goes by way of the host.
        var aBike = a.ObjectOwnedBy<Rider>(a.Manager.LocalClientId)!;
        var aOnB = b.ObjectOwnedBy<Rider>(a.Manager.LocalClientId)!;
        aBike.Transform.Position = new Vector3(-7, 0, 4);
        // Steps only a and b. The host can't forward anything, so an arriving pose must have come
        // through the relay alone.
        rig.StepUntil(() => Vector3.Distance(aOnB.Transform.Position, aBike.Transform.Position) < 0.01f, "a's pose reaches b without the host",
            quickFrames: 600, a, b);

        // A joiner that sends a record of the host's bike to the room is not believed: that slot does not own it.
        var hostBike = host.ObjectOwnedBy<Rider>(NetworkManager.ServerClientId)!.GetComponent<NetworkObject>()!;
        var hostOnB = b.ObjectOwnedBy<Rider>(NetworkManager.ServerClientId)!;
        var before = hostOnB.Transform.Position;
        // Starts from the host bike's real shape and captured state, so the record is well formed
        // and differs from a true one only in time and in the first slot.
        var forged = new PoseState(hostBike.Pose!.Shape);
        forged.CopyFrom(hostBike.Pose.Captured!);
        // Network time is in seconds and the stamp in milliseconds. The extra 50 ms puts the
        // record ahead of the current time, so it can't be passed over merely for being old.
        forged.TimeMs = (long)(a.Manager.NetworkTime * 1000) + 50;
        forged.Slots[0] += 40_000;
        var records = new NetWriter();
        PoseRecord.Write(records, new NetWriter(), hostBike.ObjectId, 1_000, forged, null, 0);
        var frame = new NetWriter();
        FrameMessage.Write(frame, [], 1, records);
        // Asserts that the frame was sent; otherwise the unchanged position below would prove
        // nothing.
        Assert.True(a.Transport.Endpoint!.SendToAll(frame));
        // The host stays unstepped, so no genuine pose can arrive and cover up a forged one.
        rig.Step(60, a, b);
        // Exact equality, with no tolerance: the copy must not have moved at all.
        Assert.Equal(before, hostOnB.Transform.Position);
        Assert.Empty(host.Errors.Concat(a.Errors).Concat(b.Errors));
    }

    [Fact]
    public async Task AHostClosingEndsItsJoinersWithItsReasonAndEndsTheAllocation()
    {
        await using var room = await RelayRoom.OpenAsync(maxConnections: 2);
        using var rig = new NetRig();
        var host = StartRelayHost(rig, room.HostAllocation);
        var client = StartRelayClient(rig, await room.JoinAsync());
        rig.StepUntil(() => client.Manager.IsConnectedClient, "joiner welcomed");

        host.Manager.Shutdown();
        rig.StepUntil(() => !client.Manager.IsListening, "joiner ended");
        Assert.Equal("the host shut down", client.Manager.DisconnectReason);
        // Frames are paced from here on, because the goodbyes and the relay's handling of them
        // take real time.
        rig.PaceMs = 16;
        // The lingering socket closes the membership once its goodbyes are through, which ends the allocation.
        await WaitUntilAsync(rig, async () =>
        {
            try
            {
                await room.HostClient.Relay.GetJoinCodeAsync(room.HostAllocation.AllocationId);
                return false;
            }
            catch (RelayServiceException)
            {
                return true;
            }
        }, "allocation ended after the host left");
    }

    [Fact]
    public async Task ASilentHostLetsTheAllocationExpireAndItsJoinerHearsWhy()
    {
        await using var room = await RelayRoom.OpenAsync(maxConnections: 2, idleTimeout: TimeSpan.FromSeconds(1));
        using var rig = new NetRig { PaceMs = 16 };
        StartRelayHost(rig, room.HostAllocation);
        // With 30 s the joiner's own timeout can't fire before the relay's one-second idle limit,
        // so the reason must come from the relay.
        var client = StartRelayClient(rig, await room.JoinAsync(), disconnectTimeout: 30f);
        rig.StepUntil(() => client.Manager.IsConnectedClient, "joiner welcomed");

        string? reason = null;
        // Captures the reason inside the event, which shows it is already set when handlers run.
        client.Manager.ClientDisconnected += _ => reason = client.Manager.DisconnectReason;
        // Steps only the client. The host sends nothing more, which is what lets the allocation go
        // idle.
        rig.StepUntil(() => !client.Manager.IsListening, "joiner ended by the relay", quickFrames: 300, client);
        Assert.Equal("allocation expired", reason);

        // The relay forgets an expired allocation, so the host learns of it from its join-code check.
        var gone = await Assert.ThrowsAsync<RelayServiceException>(() => room.HostClient.Relay.GetJoinCodeAsync(room.HostAllocation.AllocationId));
        // Not found, and not merely refused: the sweep has already removed the allocation.
        Assert.Equal(404, gone.StatusCode);
    }

    [Fact]
    public async Task AHostWhoseAllocationExpiredStopsWithTheRelaysReasonAtItsNextKeepAlive()
    {
        // No sweep runs, so the expired allocation is still known when the host speaks again, and refuses it.
        await using var room = await RelayRoom.OpenAsync(maxConnections: 1, idleTimeout: TimeSpan.FromSeconds(1), sweepInterval: TimeSpan.FromHours(1));
        using var rig = new NetRig { PaceMs = 16 };
        var host = StartRelayHost(rig, room.HostAllocation);
        // One frame lets the host begin talking to the relay before it falls silent.
        rig.Step();
        // Sleeps past the one-second idle timeout without running a frame, so the host can't send
        // a keep-alive in between.
        Thread.Sleep(1500);
        rig.StepUntil(() => !host.Manager.IsListening, "host refused by the relay", quickFrames: 400);
        Assert.Equal("allocation expired", host.Manager.DisconnectReason);
    }

    [Fact]
    public async Task AHostWithoutJoinersKeepsItsAllocationAlivePastTheRelaysIdleTimeout()
    {
        var idle = TimeSpan.FromSeconds(5);
        await using var room = await RelayRoom.OpenAsync(maxConnections: 1, idleTimeout: idle);
        using var rig = new NetRig { PaceMs = 16 };
        var host = StartRelayHost(rig, room.HostAllocation);
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        // Measured on the wall clock, since the relay's timeout runs in real time: 6.5 s against
        // an idle limit of 5 s. Stepping without joiners leaves the host's own keep-alives to hold
        // the allocation.
        while (quiet.Elapsed < idle + TimeSpan.FromSeconds(1.5))
            rig.Step();

        // The same code coming back shows that the original allocation survived and was not
        // replaced.
        Assert.Equal(room.JoinCode, await room.HostClient.Relay.GetJoinCodeAsync(room.HostAllocation.AllocationId));
        // Having a joiner welcomed also shows that the host is still reachable through the relay,
        // beyond the service merely remembering the allocation.
        var client = StartRelayClient(rig, await room.JoinAsync());
        rig.StepUntil(() => client.Manager.IsConnectedClient, "joiner welcomed after the quiet spell");
        Assert.True(host.Manager.IsListening);
    }

    [Fact]
    public async Task AJoinerBeyondTheAllocationIsRefusedWithTheRelaysReason()
    {
        await using var room = await RelayRoom.OpenAsync(maxConnections: 1);
        using var rig = new NetRig();
        // Both memberships are handed out while the one place is still free; the relay seats whoever binds first.
        var firstMembership = await room.JoinAsync();
        var secondMembership = await room.JoinAsync();
        var host = StartRelayHost(rig, room.HostAllocation);
        var first = StartRelayClient(rig, firstMembership);
        // The first joiner must be fully connected before the second starts, or either of them
        // could take the only place.
        rig.StepUntil(() => first.Manager.IsConnectedClient, "first joiner welcomed");
        var second = StartRelayClient(rig, secondMembership);
        rig.StepUntil(() => !second.Manager.IsListening, "second joiner refused");
        Assert.Equal("allocation full", second.Manager.DisconnectReason);
        // The refusal must not disturb those already seated: the host and the first joiner remain.
        Assert.Equal([0ul, 1ul], host.Manager.ConnectedClientIds.Order());
        Assert.True(first.Manager.IsConnectedClient);
    }

    [Fact]
    public void RelayConnectionDataChecksItsMembershipAndKeepsTheKeyOutOfText()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var member = Guid.NewGuid();
        var data = RelayServerData.FromAllocation(new RelayAllocation
        {
            MemberId = member, Key = key, IsHost = true, RelayHost = "127.0.0.1", RelayPort = 9000,
        });
        Assert.Equal((true, true, member, "dtls", (ushort)9000), (data.ViaRelay, data.IsHost, data.MemberId, data.ConnectionType, data.Port));
        // The key must not appear as hex in ToString, in upper or lower case, so that logging the
        // data doesn't reveal it.
        Assert.DoesNotContain(Convert.ToHexString(key), data.ToString(), StringComparison.OrdinalIgnoreCase);
        // The constructor without a member id describes a direct connection, even though a key is
        // given.
        Assert.False(new RelayServerData("127.0.0.1", 1, key, "dtls").ViaRelay);

        // Each call spoils one argument of an otherwise valid set: a 16-byte key in place of 32,
        // port 0, an empty member id, an empty host.
        Assert.Throws<ArgumentException>(() => new RelayServerData("127.0.0.1", 9000, member, new byte[16], isHost: false));
        Assert.Throws<ArgumentException>(() => new RelayServerData("127.0.0.1", 0, member, key, isHost: false));
        Assert.Throws<ArgumentException>(() => new RelayServerData("127.0.0.1", 9000, Guid.Empty, key, isHost: false));
        Assert.Throws<ArgumentException>(() => new RelayServerData("", 9000, member, key, isHost: false));
        // RelayPort can hold 70000, but a port ends at 65535, so the conversion has to reject it
        // and not wrap it to 4464.
        Assert.Throws<ArgumentException>(() => RelayServerData.FromAllocation(new RelayAllocation { MemberId = member, Key = key, RelayHost = "h", RelayPort = 70000 }));

        // A joiner's membership cannot host, nor the host's join as a client.
        using var rig = new NetRig();
        var joinerData = new RelayServerData("127.0.0.1", 9000, member, key, isHost: false);
        var peer = rig.Add("Wrong", t => t.SetRelayServerData(joinerData));
        // The mismatch is reported by a false result and a logged error, not an exception. No
        // relay is running here, so the refusal is made locally.
        Assert.False(peer.Manager.StartHost());
        Assert.Contains(peer.Errors, e => e.Contains("host membership"));
    }

    /// <summary>
    /// Counterpart of StepUntil for conditions that must be awaited, such as service calls. It
    /// checks before stepping, so a condition that already holds costs no frames, and it keeps the
    /// rig running between checks, because what is awaited may depend on its peers. After 100
    /// checks, six frames apart, the test fails with the given description.
    /// </summary>
    private static async Task WaitUntilAsync(NetRig rig, Func<Task<bool>> condition, string what)
    {
        for (int i = 0; i < 100; i++)
        {
            if (await condition())
                return;
            rig.Step(6);
        }
        Assert.Fail($"Timed out waiting for: {what}");
    }
}
