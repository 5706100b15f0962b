/*
 * Checks that a rider who leaves and returns gets back what the host kept, first through a whole
 * room and then on the memory alone. The room test changes the client's own bike, waits until the
 * host's copy shows the changes, and only then leaves, because the host can keep nothing that has
 * not reached it. LeaveAndComeBack takes the client through the menu into the map again, so bikes
 * and systems must be looked up afresh afterwards. The second test passes its own times to
 * RoomMemory, so no waiting is needed.
 */
using System.Numerics;
using Empinada.Engine.Networking;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>A rider who leaves the room and comes back gets back what the host kept of them.</summary>
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees riders or records
    /// left by another.
    /// </summary>
    private readonly LocalRoom _room = new(3, 4);

    [Fact]
    public void ARiderBackWithinTwoMinutesGetsTheirBoardEntryTankDeliveryAndPlaceBack()
    {
        var (host, client) = (_room.Host, _room.Client);
        // Off the spawn point, so the place comes back rather than a spawn point.
        client.Input.Press(DefaultKeys.Throttle);
        _room.Step(180);
        client.Input.Release(DefaultKeys.Throttle);
        // Braking slows the bike before its position is noted, which keeps it near the place the
        // host last saw; the check at the end allows only 1.5 units of difference.
        client.Input.Press(DefaultKeys.Brake);
        _room.Step(120);
        client.Input.Release(DefaultKeys.Brake);

        var bike = Own(client).SceneObject;
        var meter = bike.GetComponent<WheelieMeter>()!;
        meter.melhorEmpinadaSegundos.Value = 7.5f;
        meter.melhorEmpinadaMetros.Value = 64f;
        bike.GetComponent<MotoGaso>()!.combustivelAtual = 23f;
        var jobs = client.World.FindComponent<DeliverySystem>()!;
        jobs.RandomizeDeliverPackagePoint();
        // The delivery point is drawn at random, so the index that came up is read back and
        // compared later.
        int place = bike.GetComponent<DeliveryController>()!.destinoEntrega.Value;
        var copy = Remote(host).SceneObject;
        // Leaving before these values arrive would test the timing of the network, not the memory.
        // The tank only has to read below 24, as fuel need not stay at the exact 23 set above.
        _room.StepUntil(() => copy.GetComponent<WheelieMeter>()!.melhorEmpinadaSegundos.Value == 7.5f && copy.GetComponent<DeliveryController>()!.destinoEntrega.Value == place
            && copy.GetComponent<RejoinState>()!.Fuel.Value < 24f, "the host's copy showing the rider's board entry, delivery and tank");
        var leftAt = bike.Transform.Position;
        Assert.True(PlayerSpawner.SpawnersOf(host.World).Min(p => Vector3.Distance(leftAt, p.Transform.Position)) > 5f, "the bike never rode off the spawn points");

        LeaveAndComeBack();

        var back = Own(client).SceneObject;
        Assert.Equal((7.5f, 64f), (back.GetComponent<WheelieMeter>()!.melhorEmpinadaSegundos.Value, back.GetComponent<WheelieMeter>()!.melhorEmpinadaMetros.Value));
        Assert.Contains(RoomBoard.Rows(host.World), r => r.BestSeconds == 7.5f);
        // The tank was set to 23, and the range leaves room for fuel burned before leaving and
        // after coming back.
        Assert.InRange(back.GetComponent<MotoGaso>()!.combustivelAtual, 21f, 23.5f);
        var delivery = back.GetComponent<DeliveryController>()!;
        Assert.Equal((true, place), (delivery.isOnDelivery.Value, delivery.destinoEntrega.Value));
        var jobsNow = client.World.FindComponent<DeliverySystem>()!;
        // The delivery must be visible too: the marker in the newly loaded map has to stand at the
        // same point index.
        Assert.Equal(jobsNow.deliverPoints[place].Transform.Position, jobsNow.CurrentMarker!.Transform.Position);
        Assert.True(Vector3.Distance(leftAt, back.Transform.Position) < 1.5f, $"the bike came back at {back.Transform.Position}, not where it was left ({leftAt})");
    }

    [Fact]
    public void TheHostKeepsARiderForTwoMinutesGivesThemBackOnceAndOnlyToTheirTicket()
    {
        var memory = RoomMemory.Of(_room.Host.Manager!);
        var record = new RiderRecord(3f, 20f, 1f, 5f, 40f, false, -1, Vector3.One, 90f);
        var (ana, bia) = (new Ticket(1, 2), new Ticket(3, 4));
        Assert.True(memory.Introduce(10, ana));
        // A ticket already held by connection 10 cannot be used by 11, and connection 10 cannot
        // swap to a second ticket.
        Assert.False(memory.Introduce(11, ana));
        Assert.False(memory.Introduce(10, bia));
        // Remembering connection 10 also frees its ticket: the same ticket, refused to 11 above,
        // is accepted for 13 below.
        memory.Remember(10, record, now: 0);

        Assert.True(memory.Introduce(12, bia));
        Assert.Null(memory.TakeBack(12, now: 1));
        Assert.True(memory.Introduce(13, ana));
        // One second before the limit the record is still there. Taking it removes it, so the same
        // call straight after gives null.
        Assert.Equal(record, memory.TakeBack(13, now: RoomMemory.KeepSeconds - 1));
        Assert.Null(memory.TakeBack(13, now: RoomMemory.KeepSeconds - 1));

        // Kept at 200, the record has run out one second past 200 + KeepSeconds, even for the
        // right ticket.
        memory.Remember(13, record, now: 200);
        Assert.True(memory.Introduce(14, ana));
        Assert.Null(memory.TakeBack(14, now: 200 + RoomMemory.KeepSeconds + 1));
    }

    // As a player does: back to the menu, then the map again, joining the same host.
    private void LeaveAndComeBack()
    {
        var (host, client) = (_room.Host, _room.Client);
        client.World.Scenes.LoadNow(SceneIndex.Menu);
        // The host must have dropped the old bike first; otherwise the count of two awaited below
        // could be met by the bike that is leaving.
        _room.StepUntil(() => host.SpawnedBikes().Count == 1, "the rider gone from the host's room");
        client.World.Scenes.LoadNow(SceneIndex.Map);
        client.Step(1);
        // The host's actual port is read from its transport, so no fixed port is assumed.
        client.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)host.Manager!.Transport.LocalPort);
        // As in a test room: a client on a heavily loaded machine keeps asking to connect for half the tests' deadline.
        client.Manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(client.Manager.StartClient());
        _room.StepUntil(() => host.SpawnedBikes().Count == 2 && client.SpawnedBikes().Count == 2, "the rider back in the room");
        _room.Step(5);
    }

    /// <summary>
    /// Assert.Single returns the one match and fails on none or several, so a duplicate bike after
    /// a rejoin is caught here.
    /// </summary>
    private static NetworkObject Own(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => b.IsOwner);

    private static NetworkObject Remote(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => !b.IsOwner);

    public void Dispose() => _room.Dispose();
}
