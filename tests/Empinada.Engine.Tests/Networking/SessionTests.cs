/*
 * Runs whole sessions, a host with its clients, and checks what each peer ends up holding:
 * ownership, replicated values, server requests, spawned objects and the tick clock. Each test
 * builds a NetRig and starts a host, and those with clients wait in StepUntil before comparing
 * peers, because changes need frames to travel. The host has client id 0 and joiners get 1 and 2
 * in join order, so ObjectOwnedBy<Rider>(1) is the first joiner's bike. Hosts started with
 * players: false have no automatic bikes, which lets a test count the objects it spawns itself.
 */
using Empinada.Engine.Networking.Wire;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;

namespace Empinada.Engine.Tests.Networking;

public sealed class SessionTests
{
    [Fact]
    public void HostAndTwoClientsEachOwnTheirPlayerObjectOnEveryPeer()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var connected = new List<ulong>();
        // Added once the host is up and before anyone joins, so the list is expected to hold 1 and
        // 2 without the host's own 0.
        host.Manager.ClientConnected += connected.Add;
        var a = rig.Join();
        var b = rig.Join();
        rig.StepUntil(() => a.All<Rider>().Count() == 3 && b.All<Rider>().Count() == 3, "three bikes everywhere");

        Assert.True(host.Manager.IsHost);
        Assert.Equal(0ul, host.Manager.LocalClientId);
        Assert.Equal([1ul, 2ul], connected);
        Assert.Equal(1ul, a.Manager.LocalClientId);
        Assert.Equal(2ul, b.Manager.LocalClientId);
        Assert.True(a.Manager.IsClient && !a.Manager.IsServer && !a.Manager.IsHost);
        Assert.Equal([0ul, 1ul, 2ul], host.Manager.ConnectedClientIds);
        foreach (var peer in new[] { host, a, b })
        {
            var riders = peer.All<Rider>().ToList();
            Assert.Equal([0ul, 1ul, 2ul], riders.Select(r => r.OwnerClientId).Order());
            var own = Assert.Single(riders, r => r.IsOwner);
            Assert.Equal(peer.Manager.LocalClientId, own.OwnerClientId);
            Assert.All(riders, r => Assert.True(r.NetworkObject!.IsPlayerObject));
            // Each copy must be spawned exactly once, and ownership must already be right at
            // creation, because the next check compares OwnerAtCreation with the final IsOwner.
            Assert.All(riders, r => Assert.Equal(1, r.NetworkSpawns));
            Assert.All(riders, r => Assert.Equal(r.IsOwner, r.OwnerAtCreation));
        }
        Assert.Empty(host.Errors.Concat(a.Errors).Concat(b.Errors));
    }

    [Fact]
    public void OwnerWritesReachEveryPeerWithOneNotificationPerChange()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        rig.StepUntil(() => b.All<Rider>().Count() == 3, "bikes spawned");
        var mine = a.ObjectOwnedBy<Rider>(1)!;

        // The second write repeats the value and so is no change: GearChanges must end up with the
        // single pair (1, 3), old and new gear, on the writer as well as on the others.
        mine.gear.Value = 3;
        mine.gear.Value = 3;
        mine.lights.Value = true;
        mine.lean.Value = -0.25f;
        // Red is 2, above the usual 0 to 1 range, so this also shows that colours are not clamped
        // on the way.
        mine.paint.Value = new Color(2f, 0.5f, 0f, 1f);
        mine.playerName.Value = "Zé";
        mine.message.Value = "olá a todos";
        // The message is written last and the checks below run without further steps, so the
        // earlier writes must have arrived no later than this one.
        rig.StepUntil(() => b.ObjectOwnedBy<Rider>(1)!.message.Value.Value == "olá a todos", "values replicated");

        foreach (var peer in new[] { host, a, b })
        {
            var copy = peer.ObjectOwnedBy<Rider>(1)!;
            Assert.Equal([(1, 3)], copy.GearChanges);
            Assert.True(copy.lights.Value);
            Assert.Equal(-0.25f, copy.lean.Value);
            Assert.Equal(new Color(2f, 0.5f, 0f, 1f), copy.paint.Value);
            Assert.Equal("Zé", copy.playerName.Value.Value);
        }
    }

    [Fact]
    public void NonOwnerWritesAreRefusedLocallyAndDroppedByTheServer()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        rig.StepUntil(() => b.All<Rider>().Count() == 3, "bikes spawned");

        var aBikeOnB = b.ObjectOwnedBy<Rider>(1)!;
        // A refused write does not throw: the value stays at its initial 1 and the peer logs a
        // warning that names the field.
        aBikeOnB.gear.Value = 5;
        Assert.Equal(1, aBikeOnB.gear.Value);
        Assert.Contains(b.Warnings, w => w.Contains("gear") && w.Contains("does not own"));

        var aBikeOnHost = host.ObjectOwnedBy<Rider>(1)!;
        // Being the server gives no right to write here either, since client 1 owns this bike.
        aBikeOnHost.gear.Value = 6;
        Assert.Equal(1, aBikeOnHost.gear.Value);

        // A forged write, as a modified client would send it, skipping its own check.
        var forged = new NetWriter();
        // The ids come from b's own copy, so the message is well formed and points at the real
        // gear value; only its sender is wrong.
        new ValueMessage(aBikeOnB.NetworkObject!.ObjectId, aBikeOnB.ComponentIndex, aBikeOnB.gear.Index,
            new WireValue(ValueKind.Int, 7)).Write(forged);
        b.Manager.SendRawToHost(forged);
        rig.StepUntil(() => host.Warnings.Any(w => w.Contains("Dropped a write") && w.Contains("client 2")), "server drops the forged write");
        // The check below expects no change, so these extra frames give a wrongly accepted 7 time
        // to spread and be noticed.
        rig.Step(10);

        foreach (var peer in new[] { host, a, b })
            Assert.Equal(1, peer.ObjectOwnedBy<Rider>(1)!.gear.Value);
        // A dropped write costs the sender its effect but not its connection.
        Assert.True(b.Manager.IsConnectedClient);
    }

    [Fact]
    public void LateJoinerSeesCurrentValuesInItsCreationHooks()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        rig.StepUntil(() => a.All<Rider>().Count() == 2, "bikes spawned");
        a.ObjectOwnedBy<Rider>(1)!.gear.Value = 4;
        a.ObjectOwnedBy<Rider>(1)!.playerName.Value = "Primeiro";
        host.ObjectOwnedBy<Rider>(0)!.gear.Value = 2;
        var hostWheel = host.ObjectOwnedBy<Rider>(0)!.GetComponent<PoseSync>()!.Bodies[0];
        hostWheel.LocalRotation = Quat.AngleAxis(77, System.Numerics.Vector3.UnitX);
        rig.StepUntil(() => host.ObjectOwnedBy<Rider>(1)!.gear.Value == 4, "write reached host");
        // Enough frames for the host's pose traffic to die down. With too few, a live pose could
        // reach the late joiner and hide a spawn message that lacks the wheel's rotation.
        rig.Step(150);

        var late = rig.Join();
        rig.StepUntil(() => late.All<Rider>().Count() == 3, "late joiner has every bike");

        var aOnLate = late.ObjectOwnedBy<Rider>(1)!;
        Assert.Equal(4, aOnLate.GearSeenAtCreation);
        Assert.Equal("Primeiro", aOnLate.NameSeenAtCreation);
        // Values that come with the spawn are a starting state, not changes, so there is no
        // notification although 4 differs from the initial 1.
        Assert.Empty(aOnLate.GearChanges);
        Assert.Equal(2, late.ObjectOwnedBy<Rider>(0)!.GearSeenAtCreation);
        // The host's bike has long stopped sending poses; its resting wheel still arrives with the spawn.
        var lateWheel = late.ObjectOwnedBy<Rider>(0)!.GetComponent<PoseSync>()!.Bodies[0];
        // Rotations are packed with some loss, so the check allows a small angle instead of asking
        // for equality.
        Assert.InRange(Quat.Angle(hostWheel.LocalRotation, lateWheel.LocalRotation), 0f, 0.3f);
    }

    [Fact]
    public void ServerRequestsRunOnTheServerOnlyForTheOwner()
    {
        using var rig = new NetRig();
        var host = rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        rig.StepUntil(() => b.All<Rider>().Count() == 3, "bikes spawned");

        // The return value tells whether the request was let through on the calling peer: true for
        // an owner, on a client or on the host, and false for b, which does not own this bike.
        Assert.True(a.ObjectOwnedBy<Rider>(1)!.SendSpawnPlayer(bike: -3, spawner: 300));
        Assert.True(host.ObjectOwnedBy<Rider>(0)!.SendSpawnPlayer(bike: 2, spawner: 0));
        Assert.False(b.ObjectOwnedBy<Rider>(1)!.SendSpawnPlayer(bike: 9, spawner: 9));
        var aBike = host.ObjectOwnedBy<Rider>(1)!;
        rig.StepUntil(() => aBike.Requests.Count == 1 && host.ObjectOwnedBy<Rider>(0)!.Requests.Count == 1, "requests executed");
        // The last two items are the arguments; -3 and 300 show that a negative number and one too
        // large for a byte both survive the trip.
        Assert.Equal((1ul, 1ul, -3, 300), aBike.Requests[0]);
        Assert.Equal((0ul, 0ul, 2, 0), host.ObjectOwnedBy<Rider>(0)!.Requests[0]);
        Assert.Contains(b.Warnings, w => w.Contains("SpawnPlayer") && w.Contains("does not own"));

        var forged = new NetWriter();
        // Written straight to the wire, this skips the ownership check in SendSpawnPlayer, so the
        // server has to compare the sender with the owner itself. The request is named by the hash
        // of its method name.
        new RequestMessage(aBike.NetworkObject!.ObjectId, aBike.ComponentIndex,
            StableHash.Of("SpawnPlayer"), [2, 2, 2]).Write(forged);
        b.Manager.SendRawToHost(forged);
        rig.StepUntil(() => host.Warnings.Any(w => w.Contains("Refused server request 'SpawnPlayer'") && w.Contains("client 2")), "forged request refused");
        Assert.Single(aBike.Requests);
        // Requests run on the server's copy alone, so even the owner that asked keeps an empty
        // list.
        Assert.All(new[] { a, b }, p => Assert.Empty(p.All<Rider>().SelectMany(r => r.Requests)));
    }

    [Fact]
    public void AComponentMissingAReplicatedValueFailsAloneNamingItsField()
    {
        using var rig = new NetRig();
        var host = rig.StartHost(players: false);
        var a = rig.Join();
        // This template yields a Broken component beside a working Rider. On both peers the faulty
        // one must log an error with its type and field and stay unspawned, while the Rider on the
        // same object spawns normally.
        var obj = host.Manager.InstantiateAndSpawn(host.World.Templates.Get(Peer.BrokenBike), default, System.Numerics.Quaternion.Identity);
        rig.StepUntil(() => a.All<Rider>().Any(), "object spawned on client");

        foreach (var peer in new[] { host, a })
        {
            Assert.Contains(peer.Errors, e => e.Contains(nameof(Broken)) && e.Contains("speed"));
            Assert.Equal(0, peer.All<Broken>().Single().NetworkSpawns);
            Assert.False(peer.All<Broken>().Single().IsSpawned);
            Assert.Equal(1, peer.All<Rider>().Single().NetworkSpawns);
        }
        Assert.True(obj.IsSpawned);
    }

    [Fact]
    public void DespawnRemovesTheObjectEverywhere()
    {
        using var rig = new NetRig();
        var host = rig.StartHost(players: false);
        var a = rig.Join();
        var obj = host.Manager.InstantiateAndSpawn(host.World.Templates.Get(Peer.Bike), default, System.Numerics.Quaternion.Identity, ownerClientId: 1);
        rig.StepUntil(() => a.All<Rider>().Any(r => r.IsOwner), "client owns the spawned object");
        obj.Despawn();
        // With automatic players off this was the only Rider in the session, so an empty list on
        // both peers means the object is gone.
        rig.StepUntil(() => !a.All<Rider>().Any() && !host.All<Rider>().Any(), "gone everywhere");

        // Destroying a spawned object on the server, as a scene load does, despawns it too.
        var second = host.Manager.InstantiateAndSpawn(host.World.Templates.Get(Peer.Bike), default, System.Numerics.Quaternion.Identity);
        rig.StepUntil(() => a.All<Rider>().Any(), "second object on the client");
        host.World.Destroy(second.SceneObject);
        rig.StepUntil(() => !a.All<Rider>().Any(), "destroyed object gone from the client");
        // The manager must drop the id as well, or a lookup would still return the destroyed
        // object.
        Assert.Null(host.Manager.FindObject(second.ObjectId));
    }

    [Fact]
    public void SpawningIsForTheServerAndForRegisteredTemplatesOnly()
    {
        using var rig = new NetRig();
        var host = rig.StartHost(players: false);
        var a = rig.Join();
        // A client may instantiate a template as a local object; it is the Spawn call that throws.
        // The object stays in the client's world, which matters for the last check.
        var onClient = a.World.Instantiate(a.World.Templates.Get(Peer.Bike), default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
        Assert.Throws<InvalidOperationException>(() => onClient.Spawn());

        // Built by hand and so tied to no registered template, which is why Spawn refuses it even
        // on the server.
        var loose = host.World.CreateObject("solto");
        var looseObj = loose.AddComponent<NetworkObject>();
        Assert.Throws<InvalidOperationException>(() => looseObj.Spawn());

        var ok = host.World.Instantiate(host.World.Templates.Get(Peer.Bike), default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
        ok.SpawnAsPlayerObject(1, destroyWithScene: false);
        Assert.Throws<InvalidOperationException>(() => ok.Spawn());
        rig.StepUntil(() => a.All<Rider>().Any(r => r.IsSpawned && r.IsOwner), "spawned on client");
        // The client still holds the unspawned object it made above, so filtering on IsSpawned
        // singles out the replicated one. Its flag shows that destroyWithScene: false reached the
        // client.
        Assert.True(a.All<NetworkObject>().Single(o => o.IsSpawned).SceneObject.KeepAcrossSceneLoads);
    }

    [Fact]
    public void TickClockRunsAtTheSetRate()
    {
        using var rig = new NetRig();
        var host = rig.StartHost(players: false);
        int ticks = 0;
        host.Manager.Tick += () => ticks++;
        Assert.Equal(NetworkManager.DefaultTickRate, host.Manager.TickRate);
        rig.Step(60);
        // At rate 10 below, 60 steps give about 10 ticks, so 60 steps make one second and the
        // default rate gives about 30. The margin of one allows for a count that starts partway
        // through a tick.
        Assert.InRange(ticks, 29, 31);
        host.Manager.TickRate = 10;
        ticks = 0;
        rig.Step(60);
        Assert.InRange(ticks, 9, 11);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Manager.TickRate = 0);
    }
}
