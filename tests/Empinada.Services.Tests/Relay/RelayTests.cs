/*
 * Runs the services with their UDP relay and checks what it forwards, drops and forgets. HostAsync
 * creates an allocation, binds the host to slot 0 and fetches the join code; JoinerAsync redeems a
 * code as a new player and leaves the bind to the test. Members then exchange sealed datagrams
 * over loopback, while allocations and codes go through the services client. Where nothing may
 * arrive, a test waits a short real time and expects null. The abstract class holds the cases, and
 * two subclasses run them against memory and Redis.
 */
using System.Text;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Protocol.Relay;
using Empinada.Tests.Shared;

namespace Empinada.Services.Tests.Relay;

public abstract class RelayTests(TestStore store) : RelayPeerTests(store)
{
    /// <summary>
    /// Puts the peer on the base class's list, whose DisposeAsync closes it before the services
    /// stop. A peer made without this helper has to be disposed by its test.
    /// </summary>
    private RelayPeer Peer(RelayAllocation membership)
    {
        var peer = new RelayPeer(membership);
        Peers.Add(peer);
        return peer;
    }

    /// <summary>A host with its allocation bound, and the join code.</summary>
    private async Task<(ServicesClient Client, RelayAllocation Allocation, RelayPeer Peer, string Code)> HostAsync(int connections)
    {
        var client = await Services.PlayerAsync();
        var allocation = await client.Relay.CreateAllocationAsync(connections);
        var peer = Peer(allocation);
        Assert.Equal(0, await peer.BindAsync());
        return (client, allocation, peer, await client.Relay.GetJoinCodeAsync(allocation.AllocationId));
    }

    /// <summary>
    /// The player is new on each call, so several joiners of one code are separate members. The
    /// peer returned holds no slot until it binds.
    /// </summary>
    private async Task<(RelayAllocation Allocation, RelayPeer Peer)> JoinerAsync(string code)
    {
        var allocation = await (await Services.PlayerAsync()).Relay.JoinAllocationAsync(code);
        return (allocation, Peer(allocation));
    }

    [Fact]
    public async Task HostAndJoinersExchangeDataThroughTheRelay()
    {
        // The 2 counts joiners and not the host, so the slots run from 0 for the host to 2.
        var host = await HostAsync(2);
        Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{10}$", host.Code);
        var (a, peerA) = await JoinerAsync(host.Code.ToLowerInvariant());
        var (b, peerB) = await JoinerAsync(host.Code);
        Assert.Equal(host.Allocation.AllocationId, a.AllocationId);
        Assert.False(a.IsHost);
        // Distinct would compare the byte arrays by reference, so the keys become Base64 text
        // first; three different texts mean that no two members share a key.
        Assert.Equal(3, new[] { host.Allocation.Key, a.Key, b.Key }.Select(Convert.ToBase64String).Distinct().Count());
        Assert.Equal(1, await peerA.BindAsync());
        Assert.Equal(2, await peerB.BindAsync());

        peerA.SendData(0, "oi do A");
        Assert.Equal((1, "oi do A"), await host.Peer.ReceiveDataAsync());
        host.Peer.SendData(2, "para B");
        Assert.Equal((0, "para B"), await peerB.ReceiveDataAsync());
        host.Peer.SendData(1, "para A");
        Assert.Equal((0, "para A"), await peerA.ReceiveDataAsync());
        Assert.Null(await peerB.ReceiveDataAsync(200));
    }

    [Fact]
    public async Task AFanoutReachesEveryOtherBoundMemberOnceUnderItsOwnKey()
    {
        var host = await HostAsync(3);
        var (_, peerA) = await JoinerAsync(host.Code);
        var (_, peerB) = await JoinerAsync(host.Code);
        // Joined but never bound: this socket has sent nothing, so the relay has no address for it
        // and the fan-outs must pass it by.
        var (_, unbound) = await JoinerAsync(host.Code);
        await peerA.BindAsync();
        await peerB.BindAsync();

        peerA.SendFanout("a todos");
        Assert.Equal((1, "a todos"), await host.Peer.ReceiveFanoutAsync());
        Assert.Equal((1, "a todos"), await peerB.ReceiveFanoutAsync());
        host.Peer.SendFanout("do host");
        Assert.Equal((0, "do host"), await peerA.ReceiveFanoutAsync());
        Assert.Equal((0, "do host"), await peerB.ReceiveFanoutAsync());
        // ReceiveAsync takes a datagram of any type, whereas ReceiveFanoutAsync would also give
        // null for one of another type. Null here means that no sender got its own fan-out back
        // and nobody got a second copy.
        Assert.Null(await peerA.ReceiveAsync(200));
        Assert.Null(await host.Peer.ReceiveAsync(100));
        Assert.Null(await unbound.ReceiveAsync(100));

        // A replayed fan-out and one too large to copy with its slot are dropped, not multiplied.
        peerB.SendFanout("uma vez");
        Assert.Equal((2, "uma vez"), await host.Peer.ReceiveFanoutAsync());
        Assert.Equal((2, "uma vez"), await peerA.ReceiveFanoutAsync());
        peerB.SendRaw(peerB.LastSent);
        var oversize = new byte[RelayWire.MaxDatagramSize];
        // Seal fills the array while the range is being worked out, before the range copies it, so
        // the copy holds the sealed bytes. The source slot needs two bytes more, and a plaintext
        // of the greatest size leaves no room for them.
        peerB.SendRaw(oversize[..peerB.Channel.Seal(RelayMessageType.Fanout, new byte[RelayWire.MaxPlaintextSize], oversize)]);
        Assert.Null(await host.Peer.ReceiveAsync(300));
        Assert.Null(await peerA.ReceiveAsync(100));
    }

    [Fact]
    public async Task ABindFromANewPortMovesTheMemberAndDataFromTheOldOneIsRefused()
    {
        var host = await HostAsync(1);
        var (_, joiner) = await JoinerAsync(host.Code);
        Assert.Equal(1, await joiner.BindAsync());
        // Sealed with the member's own channel but not sent yet, so the later refusal cannot be
        // put down to a replay or a wrong key.
        var fromOldPort = new byte[RelayWire.MaxDatagramSize];
        fromOldPort = fromOldPort[..joiner.Channel.SealData(0, Encoding.UTF8.GetBytes("porta velha"), fromOldPort)];

        joiner.MoveToNewPort();
        // Slot 1 comes back although the allocation has room for just one joiner, so a repeated
        // bind moves the member instead of taking another place.
        Assert.Equal(1, await joiner.BindAsync());
        host.Peer.SendData(1, "nova porta");
        Assert.Equal((0, "nova porta"), await joiner.ReceiveDataAsync());

        // Authentic and fresh, but sent from a port the member no longer uses.
        using var elsewhere = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // MoveToNewPort closed the first socket, so another one sends in its place; what matters
        // is that the source is not the port last bound.
        await elsewhere.SendAsync(fromOldPort, Services.Running.RelayEndPoint);
        Assert.Null(await host.Peer.ReceiveDataAsync(300));
    }

    [Fact]
    public async Task ForgedReplayedAndMisroutedDatagramsAreDropped()
    {
        var host = await HostAsync(2);
        var (_, peerA) = await JoinerAsync(host.Code);
        var (b, peerB) = await JoinerAsync(host.Code);
        await peerA.BindAsync();
        await peerB.BindAsync();
        var counters = Services.Running.State.Relay.Counters;

        peerA.SendData(0, "uma vez");
        Assert.Equal((1, "uma vez"), await host.Peer.ReceiveDataAsync());
        peerA.SendRaw(peerA.LastSent);
        peerA.SendRaw(peerA.LastSent);

        // B's member id sealed with a key of its own choosing.
        using var forger = new RelayChannel(b.MemberId, new byte[RelayWire.KeySize], RelayDirection.ToRelay);
        var forged = new byte[RelayWire.MaxDatagramSize];
        int length = forger.SealData(0, Encoding.UTF8.GetBytes("falso"), forged);
        // Sent from B's own bound port, so member id and source address both fit and only the seal
        // can give it away.
        peerB.SendRaw(forged[..length]);

        // A tampered copy is dropped and does not use up the sequence of the real datagram sent after it.
        var real = new byte[RelayWire.MaxDatagramSize];
        real = real[..peerB.Channel.SealData(0, Encoding.UTF8.GetBytes("alterado"), real)];
        // ToArray makes a second array, so the flipped bit leaves the real datagram whole, with
        // the same sequence, for sending afterwards.
        var tampered = real.ToArray();
        tampered[^20] ^= 1;
        peerB.SendRaw(tampered);
        Assert.Null(await host.Peer.ReceiveDataAsync(100));
        peerB.SendRaw(real);

        // A joiner may only reach the host.
        peerA.SendData(2, "para B direto");

        Assert.Equal((2, "alterado"), await host.Peer.ReceiveDataAsync());
        Assert.Null(await host.Peer.ReceiveDataAsync(300));
        Assert.Null(await peerB.ReceiveDataAsync(100));
        // Two replays, one forgery and one tampered copy were sent, and at least three rejections
        // are expected. The message from joiner to joiner is authentic, so it is looked for under
        // RefusedByRule.
        Assert.True(counters.Rejected >= 3, $"rejected {counters.Rejected}");
        Assert.True(counters.RefusedByRule >= 1);
    }

    [Fact]
    public async Task UnknownMembersAndGarbageGetNothingBack()
    {
        var host = await HostAsync(1);
        var stranger = Peer(new RelayAllocation
        {
            MemberId = Guid.NewGuid(),
            Key = new byte[RelayWire.KeySize],
            RelayHost = host.Allocation.RelayHost,
            RelayPort = host.Allocation.RelayPort,
        });
        stranger.Send(RelayMessageType.Bind);
        stranger.SendRaw([0x45, 0x52, 0x01]);
        stranger.SendRaw(new byte[RelayWire.MaxDatagramSize + 1]);
        Assert.Null(await stranger.ReceiveAsync(300));
        // The host names its own slot 0 as target and must not get its text back.
        host.Peer.SendData(0, "ainda vivo");
        Assert.Null(await host.Peer.ReceiveDataAsync(100));
        Assert.Equal(host.Code, await host.Client.Relay.GetJoinCodeAsync(host.Allocation.AllocationId));
    }

    [Fact]
    public async Task TheConnectionCountIsEnforcedAndALeftSlotIsReused()
    {
        var host = await HostAsync(1);
        // Both can redeem the code while no joiner is bound: the single place is taken by the
        // bind, not by the join. Once it is bound, a further join fails with 409.
        var (_, first) = await JoinerAsync(host.Code);
        var (_, second) = await JoinerAsync(host.Code);
        Assert.Equal(1, await first.BindAsync());

        second.Send(RelayMessageType.Bind);
        var refused = await second.ReceiveAsync();
        Assert.Equal(RelayMessageType.Refused, refused?.Type);
        Assert.Equal("allocation full", Encoding.UTF8.GetString(refused!.Value.Plaintext));
        var late = await Assert.ThrowsAsync<RelayServiceException>(async () => await JoinerAsync(host.Code));
        Assert.Equal(409, late.StatusCode);

        first.Send(RelayMessageType.Close);
        // The relay may take the CLOSE on another thread than the next BIND, so keep asking for a moment.
        (RelayMessageType Type, byte[] Plaintext)? answer = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each round sends one BIND and waits for one answer, which is Refused while the slot is
        // still held. If Bound does not come before the deadline, the assertion after the loop
        // fails.
        while (answer?.Type != RelayMessageType.Bound && clock.Elapsed < Patience.Deadline)
        {
            await Task.Delay(25);
            second.Send(RelayMessageType.Bind);
            answer = await second.ReceiveAsync();
        }
        Assert.Equal(RelayMessageType.Bound, answer?.Type);
        // The slot is a 16-bit big-endian number, so slot 1 arrives as the bytes 0 and 1.
        Assert.Equal(1, answer!.Value.Plaintext[1]);
    }

    /// <summary>
    /// The host binds again at 10 s, its allocation is still there at 20 s and gone at 26 s, 16 s
    /// after that bind. Asking for the code at 20 s did not prolong it.
    /// </summary>
    [Fact]
    public async Task AnAllocationWhoseHostGoesQuietExpires()
    {
        var host = await HostAsync(2);
        var (_, joiner) = await JoinerAsync(host.Code);
        await joiner.BindAsync();

        Services.Clock.Advance(TimeSpan.FromSeconds(10));
        host.Peer.Send(RelayMessageType.Bind);
        // Waiting for the answer makes sure the bind is taken at 10 s; if the clock moved first,
        // it could count as 20 s.
        Assert.Equal(RelayMessageType.Bound, (await host.Peer.ReceiveAsync())?.Type);
        Services.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(host.Code, await host.Client.Relay.GetJoinCodeAsync(host.Allocation.AllocationId));

        Services.Clock.Advance(TimeSpan.FromSeconds(6));
        var gone = await Assert.ThrowsAsync<RelayServiceException>(() => host.Client.Relay.GetJoinCodeAsync(host.Allocation.AllocationId));
        Assert.Equal(404, gone.StatusCode);
        Services.Running.State.Sweep();
        var told = await joiner.ReceiveAsync();
        Assert.Equal(RelayMessageType.Refused, told?.Type);
        Assert.Equal("allocation expired", Encoding.UTF8.GetString(told!.Value.Plaintext));
        await Assert.ThrowsAsync<RelayServiceException>(async () => await JoinerAsync(host.Code));
    }

    [Fact]
    public async Task TheHostClosingEndsTheAllocationForEveryone()
    {
        var host = await HostAsync(2);
        var (_, joiner) = await JoinerAsync(host.Code);
        await joiner.BindAsync();
        host.Peer.Send(RelayMessageType.Close);
        // The notice also proves that the relay has handled the CLOSE, so the checks below cannot
        // run ahead of it.
        var told = await joiner.ReceiveAsync();
        Assert.Equal("allocation closed", Encoding.UTF8.GetString(told!.Value.Plaintext));
        await Assert.ThrowsAsync<RelayServiceException>(() => host.Client.Relay.GetJoinCodeAsync(host.Allocation.AllocationId));
        joiner.SendData(0, "alguém?");
        Assert.Null(await host.Peer.ReceiveAsync(200));
    }

    [Fact]
    public async Task JoinCodesAndAllocationsAreChecked()
    {
        var host = await HostAsync(2);
        var stranger = await Services.PlayerAsync();
        Assert.Equal(404, (await Assert.ThrowsAsync<RelayServiceException>(() => stranger.Relay.GetJoinCodeAsync(host.Allocation.AllocationId))).StatusCode);
        foreach (var code in new[] { "", "ABC", "ABCDEFGHI0", "ABCDEFGHIJKL" })
            Assert.Equal(400, (await Assert.ThrowsAsync<RelayServiceException>(() => stranger.Relay.JoinAllocationAsync(code))).StatusCode);
        Assert.Equal(404, (await Assert.ThrowsAsync<RelayServiceException>(() => stranger.Relay.JoinAllocationAsync("ZZZZZZZZZZ"))).StatusCode);
        foreach (var count in new[] { 0, -1, 101 })
            Assert.Equal(400, (await Assert.ThrowsAsync<RelayServiceException>(() => stranger.Relay.CreateAllocationAsync(count))).StatusCode);
        // The host's allocation is the one counted, so the refused requests created none.
        Assert.Equal(1, Services.Running.State.Allocations.Count);
    }
}

/// <summary>The cases above with the state in memory.</summary>
public sealed class RelayTestsInMemory() : RelayTests(TestStore.Memory);

/// <summary>The cases above with the state in Redis.</summary>
[Trait("Category", "Process")]
public sealed class RelayTestsOnRedis() : RelayTests(TestStore.Redis);
