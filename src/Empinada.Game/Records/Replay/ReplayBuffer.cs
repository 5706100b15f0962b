using System.Numerics;

namespace Empinada.Game.Records.Replay;

/// <summary>One recorded frame: its time on the replay clock and where its poses lie in the ring.</summary>
public readonly record struct ReplayFrame(double Time, long FirstPose, int PoseCount);

/// <summary>The instant replay's memory: a ring of frames, each a list of drawn part poses (world position and rotation, and which
/// actor's which part), in arrays allocated once. When the ring is full the oldest frames go, so the memory never grows; what
/// it holds is the last <see cref="Seconds"/> or as much of it as fits.</summary>
public sealed class ReplayBuffer
{
    /// <summary>Bytes one pose takes: position 12, rotation 16, actor and part 4.</summary>
    public const int BytesPerPose = 32;

    /// <summary>Bytes one frame's entry takes: time 8, first pose 8, count 4.</summary>
    public const int BytesPerFrame = 20;

    /// <summary>The most parts an actor can have: parts are numbered in the low bits of a pose's key.</summary>
    public const int MaxParts = 1 << PartBits;

    private const int PartBits = 12;

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly int[] _keys;
    private readonly double[] _frameTimes;
    private readonly long[] _frameFirst;
    private readonly int[] _frameCounts;
    private long _firstFrame;
    private long _nextFrame;
    private long _nextPose;
    private bool _open;
    private double _openTime;
    private long _openFirst;

    /// <param name="budgetBytes">The memory for poses and frame entries together.</param>
    /// <param name="seconds">How much time the buffer keeps at most.</param>
    /// <param name="maxFrameRate">The drawing rate the frame entries are sized for; above it the poses still fit, the time kept shortens.</param>
    public ReplayBuffer(long budgetBytes, float seconds, int maxFrameRate)
    {
        Seconds = seconds;
        int frames = (int)Math.Ceiling(seconds * maxFrameRate) + 1;
        long poseBytes = budgetBytes - (long)frames * BytesPerFrame;
        if (poseBytes < BytesPerPose)
            throw new ArgumentOutOfRangeException(nameof(budgetBytes), "The budget does not hold the frame entries and one pose.");
        int poses = (int)Math.Min(poseBytes / BytesPerPose, int.MaxValue / 2);
        _positions = new Vector3[poses];
        _rotations = new Quaternion[poses];
        _keys = new int[poses];
        _frameTimes = new double[frames];
        _frameFirst = new long[frames];
        _frameCounts = new int[frames];
    }

    /// <summary>The longest time kept.</summary>
    public float Seconds { get; }

    /// <summary>The bytes the buffer's arrays take; fixed from construction.</summary>
    public long AllocatedBytes => (long)_positions.Length * BytesPerPose + (long)_frameTimes.Length * BytesPerFrame;

    /// <summary>Poses the ring holds at most.</summary>
    public int PoseCapacity => _positions.Length;

    /// <summary>Frames held.</summary>
    public int FrameCount => (int)(_nextFrame - _firstFrame);

    /// <summary>The replay-clock time of the oldest frame held (0 when empty).</summary>
    public double StartTime => FrameCount > 0 ? Frame(0).Time : 0;

    /// <summary>The replay-clock time of the newest frame held (0 when empty).</summary>
    public double EndTime => FrameCount > 0 ? Frame(FrameCount - 1).Time : 0;

    /// <summary>Poses dropped because a single frame had more than the whole ring holds.</summary>
    public long DroppedPoses { get; private set; }

    /// <summary>The key of a pose: an actor slot and one of its parts.</summary>
    public static int Key(int actor, int part) => actor << PartBits | part;

    /// <summary>The actor slot and part of a key.</summary>
    public static (int Actor, int Part) Split(int key) => (key >>> PartBits, key & (MaxParts - 1));

    /// <summary>Starts a frame at <paramref name="time"/> on the replay clock (after the newest frame's).</summary>
    public void BeginFrame(double time)
    {
        if (_open)
            throw new InvalidOperationException("The previous frame was not ended.");
        _open = true;
        _openTime = time;
        _openFirst = _nextPose;
    }

    /// <summary>Adds a pose to the open frame.</summary>
    public void Add(int key, Vector3 position, Quaternion rotation)
    {
        if (!_open)
            throw new InvalidOperationException("No frame is open.");
        if (_nextPose - _openFirst >= _positions.Length)
        {
            DroppedPoses++;
            return;
        }
        // The oldest frames give way to the new poses.
        while (FrameCount > 0 && _nextPose - _frameFirst[Slot(_firstFrame)] >= _positions.Length)
            _firstFrame++;
        int i = (int)(_nextPose % _positions.Length);
        _positions[i] = position;
        _rotations[i] = rotation;
        _keys[i] = key;
        _nextPose++;
    }

    /// <summary>Closes the open frame and drops frames older than <see cref="Seconds"/> before it.</summary>
    public void EndFrame()
    {
        if (!_open)
            throw new InvalidOperationException("No frame is open.");
        _open = false;
        if (FrameCount == _frameTimes.Length)
            _firstFrame++;
        int slot = Slot(_nextFrame);
        _frameTimes[slot] = _openTime;
        _frameFirst[slot] = _openFirst;
        _frameCounts[slot] = (int)(_nextPose - _openFirst);
        _nextFrame++;
        while (FrameCount > 1 && _openTime - Frame(0).Time > Seconds + 1e-6)
            _firstFrame++;
    }

    /// <summary>Frame <paramref name="index"/> from the oldest held (0).</summary>
    public ReplayFrame Frame(int index)
    {
        if ((uint)index >= (uint)FrameCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        int slot = Slot(_firstFrame + index);
        return new ReplayFrame(_frameTimes[slot], _frameFirst[slot], _frameCounts[slot]);
    }

    /// <summary>Pose <paramref name="k"/> of <paramref name="frame"/>.</summary>
    public (int Key, Vector3 Position, Quaternion Rotation) Pose(in ReplayFrame frame, int k)
    {
        if ((uint)k >= (uint)frame.PoseCount)
            throw new ArgumentOutOfRangeException(nameof(k));
        int i = (int)((frame.FirstPose + k) % _positions.Length);
        return (_keys[i], _positions[i], _rotations[i]);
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

    /// <summary>Forgets every frame; the memory stays.</summary>
    public void Clear()
    {
        _firstFrame = _nextFrame;
        _open = false;
    }

    private int Slot(long frame) => (int)(frame % _frameTimes.Length);
}
