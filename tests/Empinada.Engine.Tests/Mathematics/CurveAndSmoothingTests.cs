/*
 * Checks the value helpers used for tuning and motion: keyed curves, damped smoothing, stepping
 * towards a target, and colours brighter than one. Curve results are compared with values worked
 * out by hand. The smoothing tests run many small time steps, handing the velocity from one call
 * to the next, and look at both the end value and the path taken.
 */
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Mathematics;

public class CurveAndSmoothingTests
{
    /// <summary>
    /// Each key holds a time, a value and two slopes, equal here so the curve has no kink. Slopes
    /// are per unit of time, so they are scaled by the 100 between keys.
    /// </summary>
    private static readonly Curve Steer = new(
        new Keyframe(0, 30, 0, 0),
        new Keyframe(100, 5, -0.1f, -0.1f),
        new Keyframe(200, 2, 0, 0));

    [Theory]
    [InlineData(-10, 30)]        // clamped before the first key
    [InlineData(0, 30)]
    [InlineData(100, 5)]
    [InlineData(250, 2)]         // clamped after the last key
    [InlineData(50, 18.75f)]     // Hermite midpoint: (30+5)/2 + 100·(0 − (−0.1))/8
    [InlineData(150, 2.25f)]     // (5+2)/2 + 100·(−0.1 − 0)/8 = 3.5 − 1.25
    public void EvaluatesCubicHermiteBetweenKeysAndClampsOutside(float time, float expected)
    {
        Assert.Equal(expected, Steer.Evaluate(time), 3);
    }

    [Fact]
    public void LinearKeysGiveStraightLinesAndEmptyCurvesZero()
    {
        Assert.Equal(0.25f, Curve.Linear(0, 0, 1, 1).Evaluate(0.25f), 5);
        Assert.Equal(0f, new Curve().Evaluate(3));
        Assert.Equal(7f, Curve.Constant(7).Evaluate(-100));
    }

    [Fact]
    public void SmoothDampSettlesOnTheTargetWithoutOvershoot()
    {
        float x = 0, v = 0;
        float max = 0;
        for (int i = 0; i < 300; i++)
        {
            // The velocity is state the caller must keep between calls. 300 steps of 1/60 s make 5
            // s, long against the 0.3 s smoothing time.
            x = Smoothing.SmoothDamp(x, 10, ref v, 0.3f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 3);
        Assert.True(max <= 10f + 1e-4f);
    }

    [Fact]
    public void SmoothDampAngleGoesTheShortWayRound()
    {
        float a = 350, v = 0;
        for (int i = 0; i < 300; i++)
            a = Smoothing.SmoothDampAngle(a, 10, ref v, 0.2f, 1f / 60f);
        Assert.Equal(0f, Angles.DeltaAngle(a, 10), 2);
        // The short way from 350 to 10 climbs 20° through 360, so the angle ends near 370 without
        // being wrapped. The long way would fall to about 10.
        Assert.True(a > 355, $"went the long way: {a}");
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(9, 10, 3, 10)]
    [InlineData(10, 0, 4, 6)]
    public void MoveTowardsNeverPassesTheTarget(float from, float to, float step, float expected)
    {
        // From 9 a step of 3 would reach 12, so it stops at 10; from 10 down by 4 gives 6.
        Assert.Equal(expected, Angles.MoveTowards(from, to, step));
    }

    [Fact]
    public void ColoursAboveOneSurviveArithmetic()
    {
        var glow = Color.FromBytes(255, 150, 0) * 4f;
        Assert.Equal(4f, glow.R, 4);
        Assert.True(glow.MaxChannel > 1f);
        // Hex 80 is 128, and 128/255 is about 0.502, just above a half. Six digits carry no alpha,
        // so it reads as 1.
        Assert.True(Color.TryParseHex("#FF8000", out var c) && c.G > 0.5f && c.A == 1f);
        Assert.False(Color.TryParseHex("#GG0000", out _));
    }
}
