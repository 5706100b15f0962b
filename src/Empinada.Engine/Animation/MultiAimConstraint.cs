using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>Turns <see cref="ConstrainedObject"/> so its <see cref="AimAxis"/> points at a weighted set of source objects, within angle limits.</summary>
/// <remarks>The limits apply to the turn away from the animated pose, per Euler axis of the bone's own frame.</remarks>
public sealed class MultiAimConstraint : RigConstraint
{
    /// <summary>The bone turned by the constraint (a head, an eye).</summary>
    public Transform? ConstrainedObject { get; set; }

    /// <summary>The objects aimed at, with relative weights.</summary>
    public List<ConstraintSource> Sources { get; } = [];

    /// <summary>The bone's axis, in its own frame, that points at the sources.</summary>
    public Vector3 AimAxis { get; set; } = Vector3.UnitZ;

    /// <summary>The bone's axis, in its own frame, kept as close as it can be to <see cref="WorldUp"/>.</summary>
    public Vector3 UpAxis { get; set; } = Vector3.UnitY;

    /// <summary>The world direction <see cref="UpAxis"/> leans toward; null keeps the animated roll.</summary>
    public Vector3? WorldUp { get; set; }

    /// <summary>An object whose up direction <see cref="UpAxis"/> leans toward (a bike that tilts); it wins over <see cref="WorldUp"/>.</summary>
    public Transform? WorldUpObject { get; set; }

    /// <summary>The smallest turn allowed about each axis, in degrees (−180 for none).</summary>
    public float MinLimit { get; set; } = -180f;

    /// <summary>The largest turn allowed about each axis, in degrees (180 for none).</summary>
    public float MaxLimit { get; set; } = 180f;

    internal override void MarkDriven(Skeleton skeleton) => skeleton.MarkDriven(ConstrainedObject);

    internal override void Solve()
    {
        var obj = ConstrainedObject;
        if (obj == null || AimAxis.LengthSquared() < 1e-12f)
            return;
        var rotation = obj.Rotation;
        var position = obj.Position;
        var aim = Vector3.Transform(Vector3.Normalize(AimAxis), rotation);
        float total = 0f;
        foreach (var s in Sources)
        {
            if (s.Transform != null && s.Weight > 0f)
                total += s.Weight;
        }
        if (total <= 0f)
            return;
        var turn = new WeightedRotation();
        bool any = false;
        foreach (var s in Sources)
        {
            if (s.Transform == null || s.Weight <= 0f)
                continue;
            var toSource = s.Transform.Position - position;
            if (toSource.LengthSquared() < 1e-12f)
                continue;
            turn.Add(Quat.FromToRotation(aim, toSource), s.Weight / total);
            any = true;
        }
        if (!any)
            return;
        var aimed = turn.Result * rotation;
        if ((WorldUpObject?.Up ?? WorldUp) is { } up)
            aimed = Roll(aimed, up);
        var delta = Limit(Quaternion.Conjugate(rotation) * aimed);
        var local = obj.LocalRotation;
        obj.LocalRotation = Quat.Slerp(local, local * delta, Weight);
    }

    /// <summary>Turns about the aim direction so the up axis comes as close as it can to <paramref name="worldUp"/>.</summary>
    private Quaternion Roll(Quaternion aimed, Vector3 worldUp)
    {
        var aim = Vector3.Normalize(Vector3.Transform(AimAxis, aimed));
        var up = Vector3.Transform(UpAxis, aimed);
        var upFlat = up - aim * Vector3.Dot(up, aim);
        var wantFlat = worldUp - aim * Vector3.Dot(worldUp, aim);
        if (upFlat.LengthSquared() < 1e-9f || wantFlat.LengthSquared() < 1e-9f)
            return aimed;
        float angle = MathF.Atan2(Vector3.Dot(aim, Vector3.Cross(upFlat, wantFlat)), Vector3.Dot(upFlat, wantFlat));
        return Quaternion.CreateFromAxisAngle(aim, angle) * aimed;
    }

    private Quaternion Limit(Quaternion delta)
    {
        if (MinLimit <= -180f && MaxLimit >= 180f)
            return delta;
        var e = Quat.ToEuler(delta);
        return Quat.Euler(
            Math.Clamp(Angles.Wrap180(e.X), MinLimit, MaxLimit),
            Math.Clamp(Angles.Wrap180(e.Y), MinLimit, MaxLimit),
            Math.Clamp(Angles.Wrap180(e.Z), MinLimit, MaxLimit));
    }
}
