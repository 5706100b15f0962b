/*
 * Asserts with a tolerance for the animation tests, comparing positions by distance and rotations
 * by the angle between them, and printing how far off a failing value was.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} ({Vector3.Distance(expected, actual)} off)");

    public static void Equal(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Quat.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quat.Angle(expected, actual)}° off)");

    /// <summary>
    /// NaN and infinity both fail, in whichever component they appear.
    /// </summary>
    public static void Finite(Vector3 v) => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString());
}
