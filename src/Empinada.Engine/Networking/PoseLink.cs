using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>The pose traffic with remote peers: per object, what was sent and which receiver acknowledged what (so records build on what
/// every receiver has) and what was received (so the peers' records can be decoded and acknowledged).</summary>
/// <remarks>A link to one peer has the one receiver 0; a frame that goes out once to a whole room names each receiver by its relay slot.</remarks>
internal sealed class PoseLink
{
    /// <summary>The receiver of a link to one peer.</summary>
    public static readonly int[] OnePeer = [0];

    /// <summary>Records kept each way per object; an acknowledgement older than this is useless and a full record goes out instead.</summary>
    public const int History = 64;

    private readonly Dictionary<ulong, Stream> _out = [];
    private readonly Dictionary<ulong, Stream> _in = [];
    private readonly List<PoseAck> _acks = [];

    /// <summary>Appends a record of <paramref name="state"/> unless the peer has acknowledged exactly this content, or it was sent already
    /// within the last <paramref name="resendTicks"/> ticks and is still waiting for its acknowledgement; true when written.</summary>
    public bool WriteRecord(NetWriter records, NetWriter scratch, ulong objectId, PoseState state, long tick, int resendTicks, Span<int> parts = default) =>
        WriteRecord(records, scratch, objectId, state, tick, resendTicks, OnePeer, parts);

    /// <summary>As above for a record every one of <paramref name="receivers"/> reads: it builds on the newest record all of them
    /// acknowledged, or goes in full.</summary>
    public bool WriteRecord(NetWriter records, NetWriter scratch, ulong objectId, PoseState state, long tick, int resendTicks, ReadOnlySpan<int> receivers,
        Span<int> parts = default)
    {
        var s = Stream.Get(_out, objectId, state.Shape);
        long based = s.AckedByAll(receivers);
        var baseline = based >= 0 && s.Sequence + 1 - based < History ? s.At(based) : null;
        if (baseline != null && baseline.SameContent(state))
            return false;
        if (s.At(s.Sequence) is { } last && last.TimeMs == state.TimeMs && last.SameContent(state) && tick - s.SentAt < resendTicks)
            return false;
        s.SentAt = tick;
        long sequence = ++s.Sequence;
        s.Store(sequence, state);
        PoseRecord.Write(records, scratch, objectId, (uint)sequence, state, baseline, baseline == null ? 0 : (uint)(sequence - based), parts);
        return true;
    }

    /// <summary>Appends a record of <paramref name="obj"/>'s captured state when this peer owns it and <paramref name="receivers"/> lack it,
    /// counting its parts into <paramref name="tally"/> when one counts; true when written.</summary>
    public bool WriteOwned(NetWriter records, NetWriter scratch, NetworkObject obj, long tick, int resendTicks, ReadOnlySpan<int> receivers, TrafficTally? tally)
    {
        if (obj.Pose is not { Captured: { } state } pose || !obj.IsOwner)
            return false;
        Span<int> parts = tally == null ? default : stackalloc int[pose.PartNames.Length];
        if (!WriteRecord(records, scratch, obj.ObjectId, state, tick, resendTicks, receivers, parts))
            return false;
        if (tally != null)
            pose.TallyRecord(tally, parts);
        return true;
    }

    /// <summary>Notes that <paramref name="receiver"/> has the record <paramref name="sequence"/> of an object; unknown or stale ones are ignored.</summary>
    public void Acknowledged(ulong objectId, uint sequence, int receiver = 0)
    {
        if (_out.TryGetValue(objectId, out var s) && sequence <= s.Sequence && s.At(sequence) != null)
            s.Acknowledge(receiver, sequence);
    }

    /// <summary>Forgets what <paramref name="receiver"/> acknowledged, as when a slot passes to another member, who starts from full records.</summary>
    public void ForgetReceiver(int receiver)
    {
        foreach (var s in _out.Values)
            s.ForgetReceiver(receiver);
    }

    /// <summary>Decodes a received record; null when it was taken already, is too old to keep, or builds on a record this side does not have.</summary>
    /// <remarks>A record overtaken by a newer one is still decoded, since a copy playing behind can use it.</remarks>
    public PoseState? ReadRecord(ulong objectId, NetReader body, PoseShape shape)
    {
        var s = Stream.Get(_in, objectId, shape);
        var (age, number) = PoseRecord.Peek(body);
        long sequence = number;
        PoseState? baseline = null;
        if (age != 0)
        {
            if (age >= History || s.WithLowByte(number) is not { } based)
                return null;
            baseline = s.At(based);
            sequence = based + age;
        }
        if (sequence <= s.Sequence - History || s.At(sequence) != null)
            return null;
        var into = s.Slot(sequence);
        PoseRecord.Read(body, baseline, into);
        s.Taken(sequence);
        return into;
    }

    /// <summary>The acknowledgements due: the newest record of every object received since the last call.</summary>
    public List<PoseAck> TakeAcks()
    {
        _acks.Clear();
        foreach (var (id, s) in _in)
        {
            if (!s.Unacknowledged)
                continue;
            s.Unacknowledged = false;
            _acks.Add(new PoseAck(id, (uint)s.Sequence));
        }
        return _acks;
    }

    /// <summary>Forgets a despawned object.</summary>
    public void Forget(ulong objectId)
    {
        _out.Remove(objectId);
        _in.Remove(objectId);
    }

    private sealed class Stream
    {
        private readonly PoseState[] _ring;
        private readonly long[] _sequences = new long[History];

        // Per receiver, the newest sequence it acknowledged and a mask of those below: bit i stands for that sequence minus i.
        private readonly Dictionary<int, (long Newest, ulong Mask)> _acks = [];

        private Stream(PoseShape shape)
        {
            _ring = new PoseState[History];
            for (int i = 0; i < History; i++)
                _ring[i] = new PoseState(shape);
            Array.Fill(_sequences, -1);
        }

        public PoseShape Shape => _ring[0].Shape;

        /// <summary>The newest sequence sent (outgoing) or taken (incoming); -1 before any.</summary>
        public long Sequence { get; set; } = -1;

        public void Acknowledge(int receiver, long sequence)
        {
            if (!_acks.TryGetValue(receiver, out var a))
            {
                _acks[receiver] = (sequence, 1);
                return;
            }
            if (sequence > a.Newest)
            {
                long shift = sequence - a.Newest;
                _acks[receiver] = (sequence, shift >= 64 ? 1 : (a.Mask << (int)shift) | 1);
            }
            else if (a.Newest - sequence < 64)
            {
                _acks[receiver] = (a.Newest, a.Mask | (1UL << (int)(a.Newest - sequence)));
            }
        }

        public void ForgetReceiver(int receiver) => _acks.Remove(receiver);

        /// <summary>The newest kept sequence every receiver acknowledged, or -1.</summary>
        public long AckedByAll(ReadOnlySpan<int> receivers)
        {
            if (receivers.IsEmpty)
                return -1;
            long newest = long.MaxValue;
            foreach (int r in receivers)
            {
                if (!_acks.TryGetValue(r, out var a))
                    return -1;
                newest = Math.Min(newest, a.Newest);
            }
            for (long sequence = newest; sequence >= 0 && sequence > Sequence - History; sequence--)
            {
                if (At(sequence) != null && AllHave(receivers, sequence))
                    return sequence;
            }
            return -1;
        }

        private bool AllHave(ReadOnlySpan<int> receivers, long sequence)
        {
            foreach (int r in receivers)
            {
                var a = _acks[r];
                if (a.Newest - sequence >= 64 || (a.Mask & (1UL << (int)(a.Newest - sequence))) == 0)
                    return false;
            }
            return true;
        }

        /// <summary>The tick the newest record went out on.</summary>
        public long SentAt { get; set; }

        public bool Unacknowledged { get; set; }

        public static Stream Get(Dictionary<ulong, Stream> streams, ulong id, PoseShape shape)
        {
            if (!streams.TryGetValue(id, out var s) || s.Shape != shape)
                streams[id] = s = new Stream(shape);
            return s;
        }

        public PoseState? At(long sequence) => sequence >= 0 && _sequences[sequence % History] == sequence ? _ring[sequence % History] : null;

        /// <summary>The kept sequence whose low byte is <paramref name="low"/>, or null. Only one can be kept: the ring holds one sequence per
        /// residue modulo the history, which divides 256, and a sender never builds on a baseline that far back.</summary>
        public long? WithLowByte(uint low)
        {
            long kept = _sequences[low % History];
            return kept >= 0 && (kept & 0xFF) == low ? kept : null;
        }

        public PoseState Slot(long sequence)
        {
            _sequences[sequence % History] = -1;
            return _ring[sequence % History];
        }

        public void Taken(long sequence)
        {
            _sequences[sequence % History] = sequence;
            if (sequence > Sequence)
            {
                Sequence = sequence;
                Unacknowledged = true;
            }
        }

        public void Store(long sequence, PoseState state)
        {
            Slot(sequence).CopyFrom(state);
            _sequences[sequence % History] = sequence;
        }
    }
}
