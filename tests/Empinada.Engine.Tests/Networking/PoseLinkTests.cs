using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Tests.Networking;

public sealed class PoseLinkTests
{
    private static readonly PoseShape Shape = new([PoseKind.Free, PoseKind.Hinge], 1);

    private static PoseState State(long time, long x, long angle = 0, long value = 0)
    {
        var s = new PoseState(Shape) { TimeMs = time };
        s.Slots[0] = x;
        s.Slots[3] = QuantizedPose.PackRotation(System.Numerics.Quaternion.Identity);
        s.Slots[4] = angle;
        s.Slots[5] = value;
        return s;
    }

    /// <summary>Sends one state from <paramref name="from"/> and reads it at <paramref name="to"/>; the record's size, or -1 when nothing was sent.</summary>
    private static (int Bytes, PoseState? Read) Send(PoseLink from, PoseLink to, PoseState state, long tick = 0)
    {
        var records = new NetWriter();
        if (!from.WriteRecord(records, new NetWriter(), 7, state, tick, resendTicks: 3))
            return (-1, null);
        var r = new NetReader(records.ToArray());
        Assert.Equal(7UL, r.ReadUInt64());
        var body = r.Slice((int)r.ReadUInt32());
        return (records.Length, to.ReadRecord(7, body, Shape));
    }

    private static void Acknowledge(PoseLink receiver, PoseLink sender)
    {
        foreach (var ack in receiver.TakeAcks())
            sender.Acknowledged(ack.ObjectId, ack.Sequence);
    }

    [Fact]
    public void RecordsBuildOnWhatTheReceiverAcknowledgedAndARestingObjectSendsNothing()
    {
        var owner = new PoseLink();
        var viewer = new PoseLink();
        var (full, first) = Send(owner, viewer, State(1000, 50_000, 9000, 40));
        Assert.True(first!.SameContent(State(0, 50_000, 9000, 40)));
        // Unacknowledged, the next record is full again.
        var (again, _) = Send(owner, viewer, State(1100, 52_000, 9400, 41));
        Assert.Equal(full, again);
        Acknowledge(viewer, owner);
        var (delta, read) = Send(owner, viewer, State(1200, 54_000, 9800, 41));
        Assert.True(delta < full, $"a delta of {delta} bytes against a full record of {full}");
        Assert.True(read!.SameContent(State(0, 54_000, 9800, 41)));
        Assert.Equal(1200, read.TimeMs);
        Acknowledge(viewer, owner);
        Assert.Equal(-1, Send(owner, viewer, State(1300, 54_000, 9800, 41)).Bytes);
    }

    [Fact]
    public void LostRecordsOvertakenRecordsAndStaleOrForgedReferencesAreHandled()
    {
        var owner = new PoseLink();
        var viewer = new PoseLink();
        Send(owner, viewer, State(1000, 0));
        Acknowledge(viewer, owner);
        // The next record is lost; the one after still builds on the acknowledged one.
        var lost = new NetWriter();
        Assert.True(owner.WriteRecord(lost, new NetWriter(), 7, State(1100, 100), 1, 3));
        Assert.True(Send(owner, viewer, State(1200, 200), 2).Read!.SameContent(State(0, 200)));
        // The lost record turns up late: still decoded for a copy playing behind, once.
        var late = new NetReader(lost.ToArray());
        late.ReadUInt64();
        var body = late.Slice((int)late.ReadUInt32());
        var copy = body.Clone();
        Assert.True(viewer.ReadRecord(7, body, Shape)!.SameContent(State(0, 100)));
        Assert.Null(viewer.ReadRecord(7, copy, Shape));
        // Acknowledgements of records never sent change nothing; a viewer that lost its baselines skips deltas rather than failing.
        owner.Acknowledged(7, 1000);
        owner.Acknowledged(99, 0);
        Assert.True(Send(owner, viewer, State(1300, 300), 3).Read!.SameContent(State(0, 300)));
        Assert.Null(Send(owner, new PoseLink(), State(1400, 400), 4).Read);
    }

    [Fact]
    public void DeltasFindTheirBaselineByItsLowByteLongPastTheFirst256Records()
    {
        var owner = new PoseLink();
        var viewer = new PoseLink();
        for (int i = 0; i < 600; i++)
        {
            var (_, read) = Send(owner, viewer, State(i * 100, i * 37, i, i % 5), i);
            Assert.True(read!.SameContent(State(0, i * 37, i, i % 5)), $"record {i}");
            Assert.Equal(i * 100, read.TimeMs);
            // Every third acknowledgement is lost, so the baselines run one and two records back.
            if (i % 3 != 0)
                Acknowledge(viewer, owner);
            else
                viewer.TakeAcks();
        }
        // A delta naming a baseline the viewer never had (its low byte points at another record) is skipped, not misread.
        var stranger = new PoseLink();
        Send(stranger, new PoseLink(), State(0, 1), 0);
        stranger.Acknowledged(7, 0);
        Assert.Null(Send(stranger, viewer, State(100, 2), 1).Read);
    }

    [Fact]
    public void AReceiverSilentForLongerThanTheHistoryGetsAFullRecord()
    {
        var owner = new PoseLink();
        var viewer = new PoseLink();
        var (full, _) = Send(owner, viewer, State(0, 0));
        Acknowledge(viewer, owner);
        for (int i = 1; i <= PoseLink.History; i++)
            Assert.True(owner.WriteRecord(new NetWriter(), new NetWriter(), 7, State(i * 100, i * 10), i, 3));
        var (bytes, read) = Send(owner, new PoseLink(), State(99_999, 5), PoseLink.History + 1);
        Assert.True(read!.SameContent(State(0, 5)));
        Assert.InRange(bytes, full - 2, full + 2);
    }
}
