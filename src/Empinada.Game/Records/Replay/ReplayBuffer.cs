using System.Numerics;

namespace Empinada.Game.Records.Replay;

/// <summary>One recorded frame: its time on the replay clock and where its actors' segments lie in the ring.</summary>
public readonly record struct ReplayFrame(double Time, long FirstSegment, int SegmentCount);

/// <summary>One actor in one frame: its slot, the point its parts' positions are measured from, and where its poses lie.</summary>
public readonly record struct ReplaySegment(int Actor, Vector3 Anchor, long FirstPose, int PoseCount);

/// <summary>The instant replay's memory: a ring of frames, each a list of actors with the drawn pose of each of their parts, in
/// arrays allocated once. When a ring is full the oldest frames go, so the memory never grows; what it holds is the last
/// <see cref="Seconds"/> or as much of it as fits.</summary>
/// <remarks>A pose takes 14 bytes: its position in millimetres from the actor's anchor (±32 m) and its rotation by its three
/// smallest components, each in 16 bits, and the part number with the dropped component's index. Drawn back, a part is off by
/// under a millimetre and a few thousandths of a degree.</remarks>
public sealed class ReplayBuffer
{
    /// <summary>Bytes one pose takes.</summary>
    public const int BytesPerPose = 14;

    /// <summary>Bytes one actor's entry in one frame takes: slot 4, anchor 12, first pose 8, count 4.</summary>
    public const int BytesPerSegment = 28;

    /// <summary>Bytes one frame's entry takes: time 8, first segment 8, count 4.</summary>
    public const int BytesPerFrame = 20;

    /// <summary>Actors one frame is sized for on average; a busier frame still fits, the time kept shortens.</summary>
    public const int SegmentsPerFrame = 40;

    /// <summary>The most parts an actor can have.</summary>
    public const int MaxParts = 1 << PartBits;

    private const int PartBits = 12;
    private const float Millimetres = 1000f;
    private const float RotationScale = 32767f * 1.41421356f;

    private readonly short[] _poses;
    private readonly ushort[] _parts;
    private readonly int[] _segmentActors;
    private readonly Vector3[] _segmentAnchors;
    private readonly long[] _segmentFirst;
    private readonly int[] _segmentCounts;
    private readonly double[] _frameTimes;
    private readonly long[] _frameFirst;
    private readonly int[] _frameCounts;
    private long _firstFrame, _nextFrame, _nextPose, _nextSegment;
    private bool _open, _actorOpen;
    private double _openTime;
    private long _openFirstSegment, _openFirstPose;
    private int _openActor;
    private Vector3 _openAnchor;
    private long _actorFirstPose;

    /// <param name="budgetBytes">The memory for poses and entries together.</param>
    /// <param name="seconds">How much time the buffer keeps at most.</param>
    /// <param name="maxFrameRate">The drawing rate the frame entries are sized for; above it the time kept shortens.</param>
    public ReplayBuffer(long budgetBytes, float seconds, int maxFrameRate)
    {
        Seconds = seconds;
        int frames = (int)Math.Ceiling(seconds * maxFrameRate) + 1;
        long segments = (long)frames * SegmentsPerFrame;
        long poseBytes = budgetBytes - frames * (long)BytesPerFrame - segments * BytesPerSegment;
        if (poseBytes < BytesPerPose)
            throw new ArgumentOutOfRangeException(nameof(budgetBytes), "The budget does not hold the frame and actor entries and one pose.");
        int poses = (int)Math.Min(poseBytes / BytesPerPose, int.MaxValue / 8);
        _poses = new short[poses * 6];
        _parts = new ushort[poses];
        _segmentActors = new int[segments];
        _segmentAnchors = new Vector3[segments];
        _segmentFirst = new long[segments];
        _segmentCounts = new int[segments];
        _frameTimes = new double[frames];
        _frameFirst = new long[frames];
        _frameCounts = new int[frames];
    }

    /// <summary>The longest time kept.</summary>
    public float Seconds { get; }

    /// <summary>The bytes the buffer's arrays take; fixed from construction.</summary>
    public long AllocatedBytes => (long)_parts.Length * BytesPerPose + (long)_segmentActors.Length * BytesPerSegment + (long)_frameTimes.Length * BytesPerFrame;

    /// <summary>Poses the ring holds at most.</summary>
    public int PoseCapacity => _parts.Length;

    /// <summary>Frames held.</summary>
    public int FrameCount => (int)(_nextFrame - _firstFrame);

    /// <summary>The replay-clock time of the oldest frame held (0 when empty).</summary>
    public double StartTime => FrameCount > 0 ? Frame(0).Time : 0;

    /// <summary>The replay-clock time of the newest frame held (0 when empty).</summary>
    public double EndTime => FrameCount > 0 ? Frame(FrameCount - 1).Time : 0;

    /// <summary>Poses and actors dropped because a single frame had more than a whole ring holds.</summary>
    public long DroppedPoses { get; private set; }

    /// <summary>Starts a frame at <paramref name="time"/> on the replay clock (after the newest frame's).</summary>
    public void BeginFrame(double time)
    {
        if (_open)
            throw new InvalidOperationException("The previous frame was not ended.");
        _open = true;
        _openTime = time;
        _openFirstSegment = _nextSegment;
        _openFirstPose = _nextPose;
    }

    /// <summary>Starts the poses of actor <paramref name="actor"/>, whose parts lie within 32 m of <paramref name="anchor"/>.</summary>
    public void BeginActor(int actor, Vector3 anchor)
    {
        if (!_open)
            throw new InvalidOperationException("No frame is open.");
        CloseActor();
        _actorOpen = true;
        _openActor = actor;
        _openAnchor = anchor;
        _actorFirstPose = _nextPose;
    }

    /// <summary>Adds a pose of part <paramref name="part"/> of the open actor.</summary>
    public void Add(int part, Vector3 position, Quaternion rotation)
    {
        if (!_actorOpen)
            throw new InvalidOperationException("No actor is open.");
        if (_nextPose - _openFirstPose >= _parts.Length || (uint)part >= MaxParts)
        {
            DroppedPoses++;
            return;
        }
        // The oldest frames give way to the new poses.
        while (FrameCount > 0 && _nextPose - FirstPoseOf(_firstFrame) >= _parts.Length)
            _firstFrame++;
        int i = (int)(_nextPose % _parts.Length);
        var offset = (position - _openAnchor) * Millimetres;
        _poses[i * 6] = Short(offset.X);
        _poses[i * 6 + 1] = Short(offset.Y);
        _poses[i * 6 + 2] = Short(offset.Z);
        _parts[i] = (ushort)(part | PackRotation(rotation, _poses.AsSpan(i * 6 + 3, 3)) << PartBits);
        _nextPose++;
    }

    /// <summary>Closes the open frame and drops frames older than <see cref="Seconds"/> before it.</summary>
    public void EndFrame()
    {
        if (!_open)
            throw new InvalidOperationException("No frame is open.");
        CloseActor();
        _open = false;
        if (FrameCount == _frameTimes.Length)
            _firstFrame++;
        int slot = FrameSlot(_nextFrame);
        _frameTimes[slot] = _openTime;
        _frameFirst[slot] = _openFirstSegment;
        _frameCounts[slot] = (int)(_nextSegment - _openFirstSegment);
        _nextFrame++;
        while (FrameCount > 1 && _openTime - Frame(0).Time > Seconds + 1e-6)
            _firstFrame++;
    }

    /// <summary>Frame <paramref name="index"/> from the oldest held (0).</summary>
    public ReplayFrame Frame(int index)
    {
        if ((uint)index >= (uint)FrameCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        int slot = FrameSlot(_firstFrame + index);
        return new ReplayFrame(_frameTimes[slot], _frameFirst[slot], _frameCounts[slot]);
    }

    /// <summary>Actor <paramref name="s"/> of <paramref name="frame"/>.</summary>
    public ReplaySegment Segment(in ReplayFrame frame, int s)
    {
        if ((uint)s >= (uint)frame.SegmentCount)
            throw new ArgumentOutOfRangeException(nameof(s));
        int i = (int)((frame.FirstSegment + s) % _segmentActors.Length);
        return new ReplaySegment(_segmentActors[i], _segmentAnchors[i], _segmentFirst[i], _segmentCounts[i]);
    }

    /// <summary>Pose <paramref name="k"/> of <paramref name="segment"/>: the part, its world position and rotation.</summary>
    public (int Part, Vector3 Position, Quaternion Rotation) Pose(in ReplaySegment segment, int k)
    {
        if ((uint)k >= (uint)segment.PoseCount)
            throw new ArgumentOutOfRangeException(nameof(k));
        int i = (int)((segment.FirstPose + k) % _parts.Length);
        var position = segment.Anchor + new Vector3(_poses[i * 6], _poses[i * 6 + 1], _poses[i * 6 + 2]) / Millimetres;
        int packed = _parts[i];
        return (packed & (MaxParts - 1), position, UnpackRotation(packed >> PartBits, _poses.AsSpan(i * 6 + 3, 3)));
    }

    /// <summary>The index of the newest frame at or before <paramref name="time"/> (the oldest when before them all); -1 when empty.</summary>
    public int FrameAt(double time)
    {
        int lo = 0, hi = FrameCount - 1;
        if (hi < 0)
            return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Frame(mid).Time <= time + 1e-9)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void CloseActor()
    {
        if (!_actorOpen)
            return;
        _actorOpen = false;
        if (_nextSegment - _openFirstSegment >= _segmentActors.Length)
        {
            DroppedPoses += _nextPose - _actorFirstPose;
            _nextPose = _actorFirstPose;
            return;
        }
        while (FrameCount > 0 && _nextSegment - _frameFirst[FrameSlot(_firstFrame)] >= _segmentActors.Length)
            _firstFrame++;
        int i = (int)(_nextSegment % _segmentActors.Length);
        _segmentActors[i] = _openActor;
        _segmentAnchors[i] = _openAnchor;
        _segmentFirst[i] = _actorFirstPose;
        _segmentCounts[i] = (int)(_nextPose - _actorFirstPose);
        _nextSegment++;
    }

    // The first pose of a held frame: that of its first actor, or (with none) where the next frame's would start.
    private long FirstPoseOf(long frame)
    {
        int slot = FrameSlot(frame);
        if (_frameCounts[slot] > 0)
            return _segmentFirst[(int)(_frameFirst[slot] % _segmentActors.Length)];
        return frame + 1 < _nextFrame ? FirstPoseOf(frame + 1) : _openFirstPose;
    }

    private int FrameSlot(long frame) => (int)(frame % _frameTimes.Length);

    private static short Short(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

    // The largest component is dropped (and made positive, as q and -q are the same turn); the other three lie within ±1/√2.
    private static int PackRotation(Quaternion q, Span<short> into)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int k = 1; k < 4; k++)
        {
            if (MathF.Abs(c[k]) > MathF.Abs(c[largest]))
                largest = k;
        }
        float sign = c[largest] < 0f ? -1f : 1f;
        for (int k = 0, j = 0; k < 4; k++)
        {
            if (k != largest)
                into[j++] = Short(c[k] * sign * RotationScale);
        }
        return largest;
    }

    private static Quaternion UnpackRotation(int largest, ReadOnlySpan<short> from)
    {
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        for (int k = 0, j = 0; k < 4; k++)
        {
            if (k == largest)
                continue;
            c[k] = from[j++] / RotationScale;
            sum += c[k] * c[k];
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
