/*
 * Samples key tracks and clips directly at chosen times, without a player or a skeleton. It covers
 * interpolation between keys, holding the end values outside them, the wrapping of clip time, and
 * the sway that PoseClips lays over a held pose.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class AnimationClipTests
{
    [Theory]
    [InlineData(RotationInterpolation.Slerp)]
    [InlineData(RotationInterpolation.Nlerp)]
    public void RotationKeysInterpolateAndHoldTheirEnds(RotationInterpolation interpolation)
    {
        // The keys are passed in reverse order, so the track has to sort them by time. Halfway
        // between two keys slerp and nlerp agree, which lets both share these values.
        var track = new RotationKeys(new RotationKey(1f, Quat.Euler(0, 90, 0)), new RotationKey(0f, Quaternion.Identity)) { Interpolation = interpolation };
        Near.Equal(Quat.Euler(0, 45, 0), track.Sample(0.5f));
        Near.Equal(Quaternion.Identity, track.Sample(-1f));
        Near.Equal(Quat.Euler(0, 90, 0), track.Sample(5f));
    }

    [Fact]
    public void SlerpKeepsAnEvenAngularSpeedWhereNlerpDoesNot()
    {
        var keys = new[] { new RotationKey(0f, Quaternion.Identity), new RotationKey(1f, Quat.Euler(0, 160, 0)) };
        Near.Equal(Quat.Euler(0, 40, 0), new RotationKeys(keys).Sample(0.25f));
        // A quarter of 160 degrees is 40 at even speed, while nlerp reaches only about 34.5 there.
        Assert.True(Quat.Angle(Quat.Euler(0, 40, 0), new RotationKeys(keys) { Interpolation = RotationInterpolation.Nlerp }.Sample(0.25f)) > 1f);
    }

    [Fact]
    public void PositionKeysAreLinearBetweenKeys()
    {
        var track = new PositionKeys(new PositionKey(0f, Vector3.Zero), new PositionKey(2f, new Vector3(2, 4, 0)));
        Near.Equal(new Vector3(0.5f, 1, 0), track.Sample(0.5f));
        Near.Equal(new Vector3(2, 4, 0), track.Sample(3f));
    }

    [Theory]
    [InlineData(true, 2.25f, 0.25f)]
    [InlineData(true, -0.25f, 0.75f)]
    [InlineData(false, 2.25f, 1f)]
    [InlineData(false, -1f, 0f)]
    public void TimeWrapsOnlyForLoopingClips(bool loop, float time, float expected)
    {
        var clip = new AnimationClip("c") { Length = 1f, Loop = loop };
        // Looping adds whole lengths, so -0.25 becomes 0.75; without a loop the time is clamped to
        // 0..Length, so 2.25 becomes 1.
        Assert.Equal(expected, clip.WrapTime(time), 5);
    }

    [Fact]
    public void ASwayRoundsItsPeriodToFillTheLoopAndCentresOnTheHeldPose()
    {
        var held = Quat.Euler(10, 0, 0);
        var clip = PoseClips.Hold("idle", new Dictionary<string, Quaternion> { [Rider.Spine] = held });
        clip.Length = 4f;
        PoseClips.AddSway(clip, Rider.Spine, Vector3.UnitX, 3f, 1.9f);
        var sway = clip.Track(Rider.Spine).Rotation!;
        // 4 s / 1.9 s rounds to two cycles of 2 s: a peak at 0.5 s, back to the held pose at the seam.
        Near.Equal(held * Quat.Euler(3, 0, 0), sway.Sample(0.5f));
        Near.Equal(held, sway.Sample(clip.WrapTime(4f)));
        // One second is half of a 2 s cycle, where the sway passes through its centre.
        Near.Equal(held, sway.Sample(1f));
        // The sway takes the place of the spine's held rotation instead of adding a second track.
        Assert.Single(clip.Tracks);
    }
}
