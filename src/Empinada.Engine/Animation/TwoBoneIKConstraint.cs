using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>Bends a root–mid–tip limb (thigh, shin, foot) so the tip reaches <see cref="Target"/>, the mid joint bending toward <see cref="Hint"/>.</summary>
/// <remarks>Solved analytically. The goal is the animated tip position moved toward the target by the weight; out of reach the limb stretches straight toward it.</remarks>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    private const float Epsilon = 1e-6f;

    /// <summary>The limb's first bone (upper arm, thigh).</summary>
    public Transform? Root { get; set; }

    /// <summary>The middle joint (elbow, knee).</summary>
    public Transform? Mid { get; set; }

    /// <summary>The end of the limb (hand, foot).</summary>
    public Transform? Tip { get; set; }

    /// <summary>Where the tip goes, and how it turns.</summary>
    public Transform? Target { get; set; }

    /// <summary>An object the mid joint bends toward; null keeps the animated bend direction.</summary>
    public Transform? Hint { get; set; }

    /// <summary>How far the tip moves to the target's position, in [0, 1], times <see cref="RigConstraint.Weight"/>.</summary>
    public float TargetPositionWeight { get; set; } = 1f;

    /// <summary>How far the tip turns to the target's rotation, in [0, 1], times <see cref="RigConstraint.Weight"/>.</summary>
    public float TargetRotationWeight { get; set; } = 1f;

    /// <summary>How far the bend plane turns toward the hint, in [0, 1], times <see cref="RigConstraint.Weight"/>.</summary>
    public float HintWeight { get; set; } = 1f;

    internal override void MarkDriven(Skeleton skeleton)
    {
        skeleton.MarkDriven(Root);
        skeleton.MarkDriven(Mid);
        skeleton.MarkDriven(Tip);
    }

    internal override void Solve()
    {
        if (Root == null || Mid == null || Tip == null || Target == null)
            return;
        float w = Weight;
        var a = Root.Position;
        var tipRotation = Tip.Rotation;
        var goal = Vector3.Lerp(Tip.Position, Target.Position, Math.Clamp(TargetPositionWeight, 0f, 1f) * w);
        Bend(a, goal);
        var at = goal - a;
        Root.Rotation = Quat.FromToRotation(Tip.Position - a, at) * Root.Rotation;
        float hintWeight = Math.Clamp(HintWeight, 0f, 1f) * w;
        if (Hint != null && hintWeight > 0f)
            TurnTowardHint(a, hintWeight);
        Tip.Rotation = Quat.Slerp(tipRotation, Target.Rotation, Math.Clamp(TargetRotationWeight, 0f, 1f) * w);
    }

    /// <summary>Opens or closes the mid joint so the root–tip distance becomes the root–goal distance, as far as the limb allows.</summary>
    private void Bend(Vector3 a, Vector3 goal)
    {
        var b = Mid!.Position;
        var c = Tip!.Position;
        var ab = b - a;
        var bc = c - b;
        float upper = ab.Length(), lower = bc.Length();
        if (upper < Epsilon || lower < Epsilon)
            return;
        float now = InteriorAngle((c - a).Length(), upper, lower);
        // Out of reach the angle clamps to straight (or fully folded), never NaN.
        float wanted = InteriorAngle((goal - a).Length(), upper, lower);
        var axis = BendAxis(ab, bc, goal - a, a);
        // Turning the lower bone about ab × bc closes the joint.
        Mid.Rotation = Quaternion.CreateFromAxisAngle(axis, now - wanted) * Mid.Rotation;
    }

    private Vector3 BendAxis(Vector3 ab, Vector3 bc, Vector3 at, Vector3 a)
    {
        var axis = Vector3.Cross(ab, bc);
        if (axis.LengthSquared() > Epsilon * ab.LengthSquared() * bc.LengthSquared())
            return Vector3.Normalize(axis);
        // A straight limb has no bend plane of its own: take the one toward the hint, else the goal's, else any.
        if (Hint != null)
        {
            axis = Vector3.Cross(Hint.Position - a, bc);
            if (axis.LengthSquared() > Epsilon)
                return Vector3.Normalize(axis);
        }
        axis = Vector3.Cross(at, bc);
        if (axis.LengthSquared() > Epsilon)
            return Vector3.Normalize(axis);
        axis = Vector3.Cross(MathF.Abs(bc.X) < 0.9f * bc.Length() ? Vector3.UnitX : Vector3.UnitY, bc);
        return Vector3.Normalize(axis);
    }

    /// <summary>Turns the whole limb about the root–tip line so the mid joint lies on the hint's side; the tip stays put.</summary>
    private void TurnTowardHint(Vector3 a, float hintWeight)
    {
        var ac = Tip!.Position - a;
        if (ac.LengthSquared() < Epsilon)
            return;
        var n = Vector3.Normalize(ac);
        var ab = Mid!.Position - a;
        var ah = Hint!.Position - a;
        var abFlat = ab - n * Vector3.Dot(ab, n);
        var ahFlat = ah - n * Vector3.Dot(ah, n);
        if (abFlat.LengthSquared() < Epsilon * ab.LengthSquared() || ahFlat.LengthSquared() < Epsilon)
            return;
        float angle = MathF.Atan2(Vector3.Dot(n, Vector3.Cross(abFlat, ahFlat)), Vector3.Dot(abFlat, ahFlat));
        Root!.Rotation = Quaternion.CreateFromAxisAngle(n, angle * hintWeight) * Root.Rotation;
    }

    /// <summary>The angle in radians between the sides <paramref name="s1"/> and <paramref name="s2"/> of a triangle whose third side is <paramref name="opposite"/>.</summary>
    private static float InteriorAngle(float opposite, float s1, float s2)
    {
        float cos = (s1 * s1 + s2 * s2 - opposite * opposite) / (2f * s1 * s2);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f));
    }
}
