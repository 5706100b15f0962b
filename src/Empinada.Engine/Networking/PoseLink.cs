using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>The pose traffic with one remote peer: per object, what was sent and acknowledged (so records build on what the peer has)
/// and what was received (so the peer's records can be decoded and acknowledged).</summary>
internal sealed class PoseLink
{
    /// <summary>Records kept each way per object; an acknowledgement older than this is useless and a full record goes out instead.</summary>
    public const int History = 64;

    private readonly Dictionary<ulong, Stream> _out = [];
    private readonly Dictionary<ulong, Stream> _in = [];
    private readonly List<PoseAck> _acks = [];

    /// <summary>Appends a record of <paramref name="state"/> unless the peer has acknowledged exactly this content, or it was sent already
    /// within the last <paramref name="resendTicks"/> ticks and is still waiting for its acknowledgement; true when written.</summary>
    public bool WriteRecord(NetWriter records, NetWriter scratch, ulong objectId, PoseState state, long tick, int resendTicks, Span<int> parts = default)
    {
        var s = Stream.Get(_out, objectId, state.Shape);
        var baseline = s.Acked >= 0 && s.Sequence + 1 - s.Acked < History ? s.At(s.Acked) : null;
        if (baseline != null && baseline.SameContent(state))
            return false;
        if (s.At(s.Sequence) is { } last && last.TimeMs == state.TimeMs && last.SameContent(state) && tick - s.SentAt < resendTicks)
            return false;
        s.SentAt = tick;
        long sequence = ++s.Sequence;
        s.Store(sequence, state);
        PoseRecord.Write(records, scratch, objectId, (uint)sequence, state, baseline, baseline == null ? 0 : (uint)(sequence - s.Acked), parts);
        return true;
    }

    /// <summary>Notes that the peer has the record <paramref name="sequence"/> of an object; unknown or stale ones are ignored.</summary>
    public void Acknowledged(ulong objectId, uint sequence)
    {
        if (_out.TryGetValue(objectId, out var s) && sequence <= s.Sequence && sequence > s.Acked && s.At(sequence) != null)
            s.Acked = sequence;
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

        public long Acked { get; set; } = -1;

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
