using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>The transforms and continuous values a pose sync carries, bound at spawn, and how each is laid in a state's slots;
/// the owner's capture and the copies' playback both read them.</summary>
internal sealed class PoseParts
{
    /// <summary>Steps of a hinge angle per full turn.</summary>
    public const int HingeSteps = 4096;

    public PoseParts(Transform root, IReadOnlyList<Transform> bodies, IReadOnlyList<PoseHinge> hinges, IReadOnlyList<ReplicatedValue<float>> values)
    {
        FirstHinge = bodies.Count + 1;
        int count = FirstHinge + hinges.Count;
        Targets = new Transform[count];
        _rests = new Quaternion[count];
        _axes = new Vector3[count];
        Precisions = new float[count];
        var kinds = new PoseKind[count];
        for (int i = 0; i < count; i++)
        {
            var t = i == 0 ? root : i < FirstHinge ? bodies[i - 1] : hinges[i - FirstHinge].Transform;
            Targets[i] = t;
            _rests[i] = t.LocalRotation;
            if (IsHinge(i))
            {
                var axis = hinges[i - FirstHinge].Axis;
                _axes[i] = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
                Precisions[i] = MathF.Max(0f, hinges[i - FirstHinge].PrecisionDegrees);
                kinds[i] = PoseKind.Hinge;
            }
        }
        Values = [.. values];
        Shape = new PoseShape(kinds, Values.Length);
    }

    private readonly Quaternion[] _rests;
    private readonly Vector3[] _axes;

    /// <summary>The root, then the bodies, then the hinges.</summary>
    public Transform[] Targets { get; }

    public ReplicatedValue<float>[] Values { get; }

    /// <summary>Each hinge's smallest turn sent, in degrees.</summary>
    public float[] Precisions { get; }

    public PoseShape Shape { get; }

    public int Count => Targets.Length;

    public int FirstHinge { get; }

    public bool IsHinge(int i) => i >= FirstHinge;

    /// <summary>An unwrapped hinge angle in radians as the steps it is sent as.</summary>
    public static long ToSteps(double angle) => Math.Clamp((long)Math.Round(angle / (2 * Math.PI) * HingeSteps), -Limits.MaxSteps, Limits.MaxSteps);

    /// <summary>A hinge angle's sent steps back in radians.</summary>
    public static double ToAngle(long steps) => steps * (2 * Math.PI / HingeSteps);

    /// <summary>A continuous value as the steps of its precision it is sent as.</summary>
    public static long ToSteps(ReplicatedValue<float> value) => Math.Clamp((long)Math.Round(value.Value / value.Precision), -Limits.MaxSteps, Limits.MaxSteps);

    /// <summary>A continuous value's sent steps back in its units.</summary>
    public static float ValueOf(ReplicatedValue<float> value, long steps) => steps * value.Precision;

    /// <summary>The pose of free transform <paramref name="i"/> as laid in a state's slots.</summary>
    public static QuantizedPose ReadPose(PoseState state, int i)
    {
        int o = state.Shape.Offsets[i];
        var slots = state.Slots;
        return new QuantizedPose(slots[o], slots[o + 1], slots[o + 2], (uint)slots[o + 3]);
    }

    public Quaternion HingeRotation(int i, double angle) => Quaternion.Normalize(_rests[i] * Quaternion.CreateFromAxisAngle(_axes[i], (float)angle));

    /// <summary>The turn of a hinge about its axis from its rest, in radians within (−π, π].</summary>
    public float Twist(int i)
    {
        var q = Quaternion.Conjugate(_rests[i]) * Targets[i].LocalRotation;
        float along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), _axes[i]);
        return 2f * MathF.Atan2(along, q.W);
    }

    public void Apply(int i, Vector3 position, Quaternion rotation)
    {
        var t = Targets[i];
        if (!IsHinge(i))
            t.LocalPosition = position;
        t.LocalRotation = rotation;
    }
}
