using System.Numerics;

namespace Empinada.Engine.Physics;

/// <summary>Rotation helpers for joint drives, projection and kinematic sweeps.</summary>
internal static class JointMath
{
    public static float RotationAngle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * (180f / MathF.PI);

    public static float TwistAboutX(Quaternion q) => WrapPi(2f * MathF.Atan2(q.X, q.W));

    public static float WrapPi(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>The axis × angle (radians) of a rotation, taking the short way round.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f)
            q = Quaternion.Negate(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-6f)
            return 2f * v;
        return v * (2f * MathF.Atan2(s, q.W) / s);
    }
}
