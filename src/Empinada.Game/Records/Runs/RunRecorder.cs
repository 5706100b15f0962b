using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Controls;
using Empinada.Protocol;

namespace Empinada.Game.Records.Runs;

/// <summary>Records the local bike's ride since its last clean start (its spawn, a get-back-on or a move to a spawn point): where it
/// stood, and every frame's time and the controls the drive controls wrote, so a wheelie claim can carry the run behind it.</summary>
/// <remarks>A frame the drive controls skipped, a move in the middle of a physics step or a ride past the run's cap leaves the
/// recording broken until the next clean start: such a wheelie is claimed with no run.</remarks>
public sealed class RunRecorder : Component
{
    private readonly List<RunFrame> _frames = [];
    private MobileController0? _controls;
    private MotoController? _moto;
    private RunStart? _start;
    private int _nextFrame;

    private sealed record RunStart(int Bike, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, float Accumulator)
    {
        public RunControls Controls { get; set; }

        public float Grace { get; set; }

        /// <summary>True until the frame of a restart has ended: its grace is what that frame leaves.</summary>
        public bool GracePending { get; set; }
    }

    /// <summary>True while the ride since the last clean start is whole.</summary>
    public bool Recording => _start != null;

    /// <summary>Frames recorded since the last clean start.</summary>
    public int FrameCount => _frames.Count;

    protected override void OnStart()
    {
        _moto = GetComponent<MotoController>();
        _controls = GetComponent<MobileController0>();
        if (_controls != null)
            _controls.ControlsWritten += Took;
        // Started at the top of the frame the bike first rides in: this frame is the run's first.
        Begin(Time.FrameCount);
    }

    protected override void OnDestroyed()
    {
        if (_controls != null)
            _controls.ControlsWritten -= Took;
    }

    /// <summary>The bike was just put in a clean state (stopped and stood up on its wheels): the run starts again from here with
    /// the next frame.</summary>
    public void Restart()
    {
        if (Time.InPhysicsStep)
        {
            // The rest of this frame's physics steps ride from the new place: no frame boundary to start a run at.
            _start = null;
            return;
        }
        Begin(Time.FrameCount + 1);
        // The get-back-on gives its grace after the move, later in this frame.
        _start?.GracePending = true;
    }

    /// <summary>The run behind a wheelie that ended this frame with <paramref name="result"/>, or null when the ride since the
    /// last clean start is not whole.</summary>
    public WheelieRun? Claim(StuntResult result)
    {
        if (_start == null || _frames.Count == 0 || _nextFrame != Time.FrameCount + 1)
            return null;
        return new WheelieRun
        {
            PhysicsVersion = RunPhysics.Version,
            Bike = _start.Bike,
            Position = _start.Position,
            Rotation = _start.Rotation,
            PhysicsAccumulator = _start.Accumulator,
            StartGrace = _start.Grace,
            StartControls = _start.Controls,
            Seconds = result.Seconds,
            Metres = result.Metres,
            Frames = [.. _frames],
        };
    }

    private void Begin(int firstFrame)
    {
        _frames.Clear();
        _start = null;
        int bike = WheelieMeter.BikeIdOf(SceneObject);
        if (_moto == null || bike < 0 || !BikeOwnership.IsLocal(_moto))
            return;
        _start = new RunStart(bike, Transform.Position, Transform.Rotation, World.PhysicsAccumulator) { Controls = RunPhysics.Read(_moto), Grace = Grace() };
        _nextFrame = firstFrame;
    }

    protected override void LateFrameStep()
    {
        if (_start is not { GracePending: true })
            return;
        _start.Grace = Grace();
        _start.GracePending = false;
    }

    private float Grace() => GetComponent<MotoStatus>()?.safeTime ?? 0f;

    private void Took(MotoController moto)
    {
        if (_start == null)
            return;
        int frame = Time.FrameCount;
        if (frame < _nextFrame)
        {
            // Written after the clean start, in its own frame: the first frame's physics takes these.
            _start.Controls = RunPhysics.Read(moto);
            return;
        }
        if (frame != _nextFrame || _frames.Count >= WheelieRun.MaxFrames)
        {
            _start = null;
            _frames.Clear();
            return;
        }
        _frames.Add(new RunFrame(Time.DeltaTime, RunPhysics.Read(moto)));
        _nextFrame++;
    }
}
