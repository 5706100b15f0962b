/*
 * Pins down the rotation conventions that the maths helpers follow: the direction of positive
 * turns, the order of Euler angles, the range they read back in and how angles are measured. Most
 * tests rotate a known axis or compare two rotations by the angle between them, since different
 * Euler triples or quaternion signs can mean the same rotation. Vector results are compared by
 * distance within a small tolerance.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Mathematics;

public class ConventionTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // +90° about +Y takes +Z to +X
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // +90° about +X pitches the nose down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // +90° about +Z takes +X to +Y
    public void PositiveTurnsFollowTheLeftHandedFrame(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        AssertNear(new Vector3(rx, ry, rz), Quat.Rotate(Quat.Euler(ex, ey, ez), new Vector3(vx, vy, vz)));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = Quat.Euler(30, 40, 50);
        // In System.Numerics a quaternion product applies its right-hand factor first, so this
        // reads from right to left: 50° about Z, then 30° about X, then 40° about Y.
        var manual = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Quat.Angle(q, manual) < 1e-3f);
    }

    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, 360, 0, 0, 0)]
    [InlineData(30, 200, -45, 30, 200, 315)]
    [InlineData(-0.0001f, 0, 0, 359.9999f, 0, 0)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (var c in new[] { e.X, e.Y, e.Z })
            Assert.InRange(c, 0f, 359.99999f);
        // The difference is taken around the circle, so a reading just under 360 still matches an
        // expected 0.
        Assert.True(Math.Abs(Angles.DeltaAngle(ex, e.X)) < 0.01f && Math.Abs(Angles.DeltaAngle(ey, e.Y)) < 0.01f && Math.Abs(Angles.DeltaAngle(ez, e.Z)) < 0.01f,
            $"expected ({ex}, {ey}, {ez}), got {e}");
    }

    [Fact]
    public void EulerRoundTripsAcrossRandomRotations()
    {
        // The fixed seed repeats the same 500 rotations on each run, so a failure can be
        // reproduced. Each angle lies from -360 up to 360.
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var q = Quat.Euler(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            // The angles read back may differ from those put in, so the rebuilt rotation is
            // compared and not the three numbers.
            var back = Quat.Euler(Quat.ToEuler(q));
            Assert.True(Quat.Angle(q, back) < 0.05f, $"round trip of {q} drifted {Quat.Angle(q, back)}°");
        }
    }

    [Fact]
    public void AngleBetweenRotationsUsesTheAbsoluteDotAndSnapsToZero()
    {
        var a = Quat.Euler(0, 10, 0);
        Assert.Equal(30f, Quat.Angle(a, Quat.Euler(0, 40, 0)), 3);
        // q and −q are the same rotation.
        Assert.Equal(0f, Quat.Angle(a, Quaternion.Negate(a)));
        // A dot above 0.999999 reads exactly 0.
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, Quat.Euler(0, 0.1f, 0)));
        // The dot is the cosine of half the angle. For 0.1° it is about 0.9999996, above the
        // limit, and for 0.2° about 0.9999985, below it, so only the larger turn is measured.
        Assert.True(Quat.Angle(Quaternion.Identity, Quat.Euler(0, 0.2f, 0)) > 0.15f);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 1, 1, 45)]
    [InlineData(0, -1, 1, 45)]     // unsigned: nose down reads the same
    [InlineData(0, 1, 0, 90)]
    [InlineData(1, 0, -1, 0)]
    public void PitchIsTheUnsignedAngleToTheFlattenedForward(float x, float y, float z, float expected)
    {
        // The flattened forward is the vector with its Y removed: (0, 1, 1) against (0, 0, 1)
        // gives 45°. Straight up leaves nothing to flatten, and the result must then be 90.
        Assert.Equal(expected, Quat.PitchAngle(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUpUp()
    {
        // The direction has length √2, so the helper has to cope with input that is not
        // normalized. Halfway from +Z to +X is a yaw of 45°.
        var q = Quat.LookRotation(new Vector3(1, 0, 1));
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), Quat.Rotate(q, Vector3.UnitZ));
        AssertNear(Vector3.UnitY, Quat.Rotate(q, Vector3.UnitY));
        Assert.Equal(45f, Quat.ToEuler(q).Y, 2);
    }

    [Fact]
    public void FromToRotationTurnsOneDirectionOntoAnother()
    {
        AssertNear(Vector3.UnitX, Quat.Rotate(Quat.FromToRotation(Vector3.UnitZ, Vector3.UnitX), Vector3.UnitZ));
        // Opposite directions have no single turning axis, because their cross product is zero.
        // Any half turn across Z will do, so only the resulting direction is checked.
        AssertNear(-Vector3.UnitZ, Quat.Rotate(Quat.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ), Vector3.UnitZ));
    }
}
