namespace Empinada.Engine.Core;

/// <summary>A world's clock: frame time, the fixed physics step, time scale, real time and frame count.</summary>
public sealed class GameTime
{
    private float _frameDelta;
    private float _fixedDelta = 0.02f;
    private float _timeScale = 1f;
    private double _time;
    private double _fixedTime;

    /// <summary>Scaled seconds of this frame; the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDelta : _frameDelta;

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed physics step in scaled seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be positive.");
    }

    /// <summary>How fast game time runs against real time; 0 pauses physics and game-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive.");
    }

    /// <summary>The longest scaled frame time fed to physics, so a stall does not trigger a burst of catch-up steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Scaled seconds since the world started; the fixed-step time inside a physics step.</summary>
    public float Time => (float)(InPhysicsStep ? _fixedTime : _time);

    /// <summary>Scaled seconds since the world started, in double precision.</summary>
    public double TimeAsDouble => InPhysicsStep ? _fixedTime : _time;

    /// <summary>Real seconds since the world started.</summary>
    public float RealTime => (float)RealTimeAsDouble;

    /// <summary>Real seconds since the world started, in double precision.</summary>
    public double RealTimeAsDouble { get; private set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the host aims for (default 60).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the physics-step hooks and the physics engine run.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>How far the frame has moved past the last physics step, in steps (0–1), for smooth drawing.</summary>
    public float PhysicsBlend { get; internal set; }

    internal void BeginFrame(float delta, float realDelta)
    {
        if (!(delta >= 0f) || !float.IsFinite(delta))
            delta = 0f;
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta))
            realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTimeAsDouble += realDelta;
        _frameDelta = MathF.Min(delta * _timeScale, MaximumDeltaTime);
        _time += _frameDelta;
    }

    internal void BeginPhysicsStep()
    {
        _fixedTime += _fixedDelta;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
