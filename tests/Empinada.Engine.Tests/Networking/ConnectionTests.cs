/*
 * Checks how connections start, stay up and end between network managers that talk over loopback
 * UDP in one process. NetRig owns the peers and steps them in turn; a test starts a host, joins
 * clients, then steps until a condition holds. The host is client 0 and joined clients count up
 * from 1. Events records what a manager raises from then on, and disconnect reasons tell a goodbye
 * from a timeout or a refusal. Tests of loss and timeouts pace their frames, because those follow
 * the wall clock.
 */
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Tests.Networking;

public sealed class ConnectionTests
{
    private sealed class Events
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Only events raised after this are recorded, so the exact lists below depend on creating
        /// it after the join where the join is not of interest.
        /// </summary>
        public Events(NetworkManager m)
        {
            m.ServerStopped += h => Seen.Add($"server stopped {h}");
            m.ClientStopped += h => Seen.Add($"client stopped {h}");
            m.ClientConnected += id => Seen.Add($"connected {id}");
            m.ClientDisconnected += id => Seen.Add($"disconnected {id}");
            m.ClientStarted += () => Seen.Add("client started");
        }
    }

    [Fact]
    public void HostShutdownTellsClientsWhy()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        // The host has a bike of its own, so two means both have arrived; without this wait the
        // later check that they are gone could pass on bikes that never came.
        rig.StepUntil(() => a.All<Rider>().Count() == 2, "bikes spawned");
        var hostEvents = new Events(host.Manager);
        var clientEvents = new Events(a.Manager);

        host.Manager.Shutdown();
        rig.StepUntil(() => !a.Manager.IsListening, "client notices");

        Assert.Equal(["server stopped True", "client stopped True"], hostEvents.Seen);
        // The client reports its own id, 1, before it stops; False marks a manager that was not a
        // host.
        Assert.Equal(["disconnected 1", "client stopped False"], clientEvents.Seen);
        Assert.Equal("the host shut down", a.Manager.DisconnectReason);
        // Destroyed objects go at the end of a frame, so one more frame is stepped before
        // counting.
        rig.Step();
        Assert.Empty(a.All<Rider>());
        Assert.Empty(host.All<Rider>());
    }

    [Fact]
    public void GoodbyesAreResentThroughLoss()
    {
        using var rig = new NetRig { PaceMs = 16 };
        // All three peers lose packets, so a goodbye and whatever answers it can both go missing.
        var host = rig.StartHost(configure: t => t.SimulatedPacketLoss = 30);
        var leaving = rig.Join(t => t.SimulatedPacketLoss = 30);
        var staying = rig.Join(t => t.SimulatedPacketLoss = 30);
        var hostEvents = new Events(host.Manager);
        leaving.Manager.Shutdown();
        rig.StepUntil(() => hostEvents.Seen.Contains("disconnected 1"), "host hears the client leave, well before a timeout", quickFrames: 180);
        host.Manager.Shutdown();
        rig.StepUntil(() => !staying.Manager.IsListening, "client hears the host leave", quickFrames: 180);
        // This reason shows that the goodbye itself got through: a client that merely stopped
        // hearing the host would report a timeout.
        Assert.Equal("the host shut down", staying.Manager.DisconnectReason);
    }

    [Fact]
    public void DestroyingTheManagerObjectShutsDown()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        var hostEvents = new Events(host.Manager);
        // Nobody calls Shutdown here: removing the object has to do it, with the same goodbye to
        // the client.
        host.World.Destroy(host.Manager.SceneObject);
        rig.StepUntil(() => !a.Manager.IsListening, "client notices");
        Assert.Contains("server stopped True", hostEvents.Seen);
        Assert.Equal("the host shut down", a.Manager.DisconnectReason);
    }

    [Fact]
    public void ClientLeavingIsSeenByTheHostAndItsObjectsGo()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        rig.StepUntil(() => host.All<Rider>().Count() == 2, "bikes spawned");
        var hostEvents = new Events(host.Manager);
        var clientEvents = new Events(a.Manager);
        a.Manager.Shutdown();
        rig.StepUntil(() => hostEvents.Seen.Contains("disconnected 1"), "host sees the client leave");
        rig.Step();
        // A client that leaves by its own choice gets no disconnect event, only the stop, unlike
        // one whose host goes away.
        Assert.Equal(["client stopped False"], clientEvents.Seen);
        Assert.Single(host.All<Rider>());
    }

    [Fact]
    public void ProtocolMismatchIsRefusedWithAReason()
    {
        using var rig = new NetRig();
        rig.StartHost();
        // Join would wait for a welcome that never comes, so the peer is added and started by
        // hand, aimed at the port the host was actually given.
        var old = rig.Add("Old", t => t.SetConnectionData("127.0.0.1", (ushort)rig.Host.Transport.LocalPort));
        old.Manager.ProtocolVersion = NetworkManager.CurrentProtocolVersion + 1;
        var events = new Events(old.Manager);
        // Starting succeeds, since the refusal only comes later over the network.
        Assert.True(old.Manager.StartClient());
        rig.StepUntil(() => !old.Manager.IsListening, "refusal arrives");
        Assert.Contains("protocol version mismatch", old.Manager.DisconnectReason);
        // Refused before any welcome, the client reports 0, not an id of its own.
        Assert.Equal(["client started", "disconnected 0", "client stopped False"], events.Seen);
        Assert.Equal([0ul], rig.Host.Manager.ConnectedClientIds);
    }

    [Fact]
    public void DefaultTimeoutIsFiveSeconds()
    {
        Assert.Equal(5f, new UdpTransport().DisconnectTimeout);
        using var rig = new NetRig();
        var host = rig.StartHost();
        // The transport's setting is in seconds and the endpoint's in milliseconds.
        Assert.Equal(5000, host.Transport.Endpoint!.DisconnectTimeoutMs);
    }

    [Fact]
    public void AQuietRoomStaysConnectedOnFewKeepAlives()
    {
        using var rig = new NetRig { PaceMs = 16 };
        // Two seconds rather than less, so a test thread that a loaded machine leaves waiting for a moment does not time out.
        var host = rig.StartHost(configure: t => t.DisconnectTimeout = 2f);
        var a = rig.Join(t => t.DisconnectTimeout = 2f);
        var events = new Events(host.Manager);
        // About half a second lets the traffic of joining and spawning die down before the count
        // starts.
        rig.Step(30);
        long datagrams = a.Transport.DatagramsSent;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Nothing moves and nothing changes for three timeouts.
        while (clock.Elapsed < TimeSpan.FromSeconds(6))
            rig.Step();
        Assert.DoesNotContain("disconnected 1", events.Seen);
        Assert.True(a.Manager.IsConnectedClient);
        // A keep-alive every third of the timeout, an occasional ping with its answer: a handful a second, not one a frame.
        Assert.InRange((a.Transport.DatagramsSent - datagrams) / clock.Elapsed.TotalSeconds, 0.5, 6);
    }

    [Fact]
    public void SilentClientTimesOutOnTheHost()
    {
        using var rig = new NetRig { PaceMs = 16 };
        var host = rig.StartHost(configure: t => t.DisconnectTimeout = 1f);
        var a = rig.Join();
        var hostEvents = new Events(host.Manager);
        // Passing the host alone leaves the client unstepped. Thirty frames of 16 ms are about
        // half a second of silence, under the 1 s limit, so the client must still be connected.
        rig.Step(30, host);
        Assert.DoesNotContain("disconnected 1", hostEvents.Seen);
        // The client goes silent: only the host keeps running.
        rig.StepUntil(() => hostEvents.Seen.Contains("disconnected 1"), "host times the client out", quickFrames: 150, host);
        rig.Step(1, host);
        Assert.Single(host.All<Rider>());
    }

    [Fact]
    public void SilentHostTimesTheClientOutWithTheConfiguredTimeout()
    {
        using var rig = new NetRig { PaceMs = 16 };
        var host = rig.StartHost(configure: t => t.DisconnectTimeout = 1f);
        var a = rig.Join(t => t.DisconnectTimeout = 1f);
        var events = new Events(a.Manager);
        // Only the client is stepped, so no goodbye can arrive and the reason has to come from its
        // own 1 s timeout.
        rig.StepUntil(() => !a.Manager.IsListening, "client times out", quickFrames: 150, a);
        Assert.Equal(["disconnected 1", "client stopped False"], events.Seen);
        Assert.Contains("timed out", a.Manager.DisconnectReason);
    }

    [Fact]
    public void AClientSendingGarbageIsDroppedWhileOthersPlayOn()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var bad = rig.Join();
        var good = rig.Join();
        rig.StepUntil(() => good.All<Rider>().Count() == 3, "bikes spawned");
        var garbage = new NetWriter();
        garbage.Write(0xDEADBEEFu);
        // These four bytes go out as a raw message that the host cannot read as a valid one.
        bad.Manager.SendRawToHost(garbage);
        rig.StepUntil(() => !bad.Manager.IsListening, "bad client dropped");
        // The dropped client knows the reason, so the host told it before letting it go.
        Assert.Equal("malformed message", bad.Manager.DisconnectReason);
        Assert.Contains(host.Warnings, w => w.Contains("Dropping client 1"));
        // Client 2 changes the gear on its own bike; seeing it on the host shows that replication
        // still works for the others.
        good.ObjectOwnedBy<Rider>(2)!.gear.Value = 5;
        rig.StepUntil(() => host.ObjectOwnedBy<Rider>(2)?.gear.Value == 5, "good client still plays");
        Assert.True(good.Manager.IsConnectedClient);
    }

    /// <summary>
    /// With no listen address, a loopback target binds to loopback and another target to all
    /// interfaces; an explicit listen address wins over both. The manager is never started here.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    [InlineData("203.0.113.7", null, "0.0.0.0")]
    [InlineData("127.0.0.1", "0.0.0.0", "0.0.0.0")]
    public void ALoopbackAddressKeepsTheSocketOnThisMachine(string address, string? listen, string bound)
    {
        using var rig = new NetRig();
        var peer = rig.Add("Local", t => t.SetConnectionData(address, 27015, listen));
        Assert.Equal(System.Net.IPAddress.Parse(bound), peer.Transport.ResolveBind());
    }

    [Fact]
    public void StartingTwiceOrWithoutAHostFailsCleanly()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        Assert.False(host.Manager.StartHost());
        Assert.False(host.Manager.StartClient());
        // The rival wants the very port and address the host already holds, so opening its socket
        // fails.
        var rival = rig.Add("Rival", t => t.SetConnectionData("127.0.0.1", (ushort)host.Transport.LocalPort, "127.0.0.1"));
        Assert.False(rival.Manager.StartHost());
        Assert.Contains(rival.Errors, e => e.Contains("socket"));
        Assert.False(rival.Manager.IsListening);
        // Port 0 lets the system choose when listening, but a client cannot connect to it.
        var lost = rig.Add("Lost", t => t.SetConnectionData("127.0.0.1", 0));
        Assert.False(lost.Manager.StartClient());
        Assert.Contains(lost.Errors, e => e.Contains("port"));
        Assert.False(lost.Manager.IsListening);
    }
}
