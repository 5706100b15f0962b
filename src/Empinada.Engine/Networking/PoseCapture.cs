using System.Numerics;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>The owner's side of a pose sync: the poses each physics step leaves, and the state sent at each pose frame, which moves
/// on only where a part changed by more than a viewer could see.</summary>
internal sealed class PoseCapture
{
    /// <summary>A free transform's position is sent again once it has moved more than this, in millimetres; less is noise at rest.</summary>
    private const long PositionPrecisionMm = 5;

    /// <summary>A free transform's rotation is sent again once it has turned more than this, in degrees.</summary>
    private const float RotationPrecisionDegrees = 0.4f;

    /// <summary>How far the copy's path between the last pose sent and the owner's newest may stray from where the owner really went
    /// before a pose goes out ahead of the pose frame, in metres and degrees.</summary>
    public const float DriftMetres = 0.03f;

    /// <inheritdoc cref="DriftMetres"/>
    public const float DriftDegrees = 1.2f;

    private const int MaxTrail = 64;

    private readonly PoseParts _parts;
    private readonly (double Time, Vector3 Position, Quaternion Rotation)[] _trail = new (double, Vector3, Quaternion)[MaxTrail];
    private int _trailCount;
    private (double Time, Vector3 Position, Quaternion Rotation)? _sent;
    private (double Time, Vector3 Position)? _sentBefore;
    private readonly PoseState _current;
    private readonly Vector3[] _stepPositions;
    private readonly Quaternion[] _stepRotations;
    private readonly bool[] _simulated;
    private readonly double[] _angles;
    private readonly float[] _lastTwist;
    private double _stepTime = -1;
    private bool _captured;

    public PoseCapture(PoseParts parts)
    {
        _parts = parts;
        int count = parts.Count;
        _current = new PoseState(parts.Shape);
        _stepPositions = new Vector3[count];
        _stepRotations = new Quaternion[count];
        _simulated = new bool[count];
        _angles = new double[count];
        _lastTwist = new float[count];
        for (int i = parts.FirstHinge; i < count; i++)
            _lastTwist[i] = parts.Twist(i);
    }

    /// <summary>The state taken at the last pose frame; null before.</summary>
    public PoseState? Captured { get; private set; }

    /// <summary>True when a copy playing the poses sent so far on to the owner's newest would have strayed from the owner's path past
    /// <see cref="DriftMetres"/> or <see cref="DriftDegrees"/> in between: braking, a sharp turn, a wheelie taking off, a crash. The pose
    /// frame then goes out at once rather than on the clock.</summary>
    public bool Drifted { get; private set; }

    /// <summary>Keeps the poses the physics step left, with that step's time on the network clock.</summary>
    public void PhysicsStep(double networkTime)
    {
        var targets = _parts.Targets;
        bool any = false;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            _simulated[i] = t.SceneObject.GetComponent<Physics.Rigidbody>() is { IsKinematic: false, IsActiveAndEnabled: true };
            any |= _simulated[i];
            _stepPositions[i] = t.LocalPosition;
            _stepRotations[i] = t.LocalRotation;
        }
        TrackHinges();
        _stepTime = any ? networkTime : -1;
        if (_simulated[0])
            Follow(networkTime, _stepPositions[0], _stepRotations[0]);
    }

    /// <summary>Adds the root's step to the trail since the last pose sent and checks the copy's path from that pose to this one against it.</summary>
    private void Follow(double time, Vector3 position, Quaternion rotation)
    {
        if (_sent is not { } sent || time <= sent.Time)
            return;
        if (_trailCount == MaxTrail)
        {
            Drifted = true;
            return;
        }
        _trail[_trailCount++] = (time, position, rotation);
        if (Drifted)
            return;
        var before = _sentBefore;
        float cos = MathF.Cos(DriftDegrees * MathF.PI / 360f);
        for (int j = 0; j < _trailCount - 1; j++)
        {
            var (t, p, r) = _trail[j];
            var shown = PosePlayback.Bend(before?.Position, before?.Time ?? 0, sent.Position, sent.Time, position, time, t);
            float k = (float)((t - sent.Time) / (time - sent.Time));
            var turned = Quaternion.Slerp(sent.Rotation, rotation, k);
            if (Vector3.DistanceSquared(shown, p) > DriftMetres * DriftMetres || MathF.Abs(Quaternion.Dot(Quaternion.Normalize(turned), r)) < cos)
            {
                Drifted = true;
                return;
            }
        }
    }

    /// <summary>The state to send now: the physics step's poses and time where physics moves the object, else the frame's.</summary>
    public PoseState State(double networkTime)
    {
        Captured = _current;
        var state = _current;
        var shape = state.Shape;
        var targets = _parts.Targets;
        bool fromStep = _stepTime >= 0;
        state.TimeMs = (long)Math.Max(0, Math.Round((fromStep ? _stepTime : networkTime) * 1000.0));
        TrackHinges();
        // Each part of the state moves on only once it has changed by more than a viewer could see, so noise at rest (and rounding
        // that flickers between two neighbouring steps) sends nothing.
        var slots = state.Slots;
        for (int i = 0; i < targets.Length; i++)
        {
            int o = shape.Offsets[i];
            if (_parts.IsHinge(i))
            {
                long steps = PoseParts.ToSteps(_angles[i]);
                if (!_captured || Math.Abs(steps - slots[o]) * 360.0 / PoseParts.HingeSteps > _parts.Precisions[i])
                    slots[o] = steps;
                continue;
            }
            var t = targets[i];
            var (position, rotation) = fromStep && _simulated[i] ? (_stepPositions[i], _stepRotations[i]) : (t.LocalPosition, t.LocalRotation);
            var q = QuantizedPose.From(position, rotation);
            long dx = q.X - slots[o], dy = q.Y - slots[o + 1], dz = q.Z - slots[o + 2];
            if (!_captured || dx * dx + dy * dy + dz * dz > PositionPrecisionMm * PositionPrecisionMm)
                (slots[o], slots[o + 1], slots[o + 2]) = (q.X, q.Y, q.Z);
            if (!_captured || Mathematics.Quat.Angle(QuantizedPose.UnpackRotation((uint)slots[o + 3]), rotation) > RotationPrecisionDegrees)
                slots[o + 3] = q.Rotation;
        }
        _captured = true;
        if (fromStep && _simulated[0])
        {
            var root = PoseParts.ReadPose(state, 0);
            _sentBefore = _sent is { } previous ? (previous.Time, previous.Position) : null;
            _sent = (state.TimeMs / 1000.0, root.Position, root.RotationValue);
        }
        else
        {
            _sent = null;
        }
        _trailCount = 0;
        Drifted = false;
        // A continuous value moves on only when it has changed by more than its step, so noise at rest sends nothing.
        var values = _parts.Values;
        for (int v = 0; v < values.Length; v++)
        {
            var value = values[v];
            ref long step = ref slots[shape.ValuesOffset + v];
            if (MathF.Abs(value.Value - PoseParts.ValueOf(value, step)) > value.Precision)
                step = PoseParts.ToSteps(value);
        }
        return state;
    }

    // Hinge angles are unwrapped step by step, so a wheel spinning faster than half a turn a pose frame still reads right.
    private void TrackHinges()
    {
        for (int i = _parts.FirstHinge; i < _parts.Count; i++)
        {
            float twist = _parts.Twist(i);
            float turn = twist - _lastTwist[i];
            turn -= MathF.Round(turn / (2 * MathF.PI)) * 2 * MathF.PI;
            _angles[i] += turn;
            _lastTwist[i] = twist;
        }
    }
}
