/*
 * These tests check how a MultiParentConstraint carries the rider's hips along with one or two
 * source markers. Each builds a Rider, ties the hips to a seat through HipOnSeat, steps the world
 * and compares the resulting pose. Where the offset matters, the first step runs before any marker
 * moves, so that later moves are measured from the starting arrangement.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class MultiParentConstraintTests
{
    /// <summary>
    /// The hips start at (0, 1, 0), so in the seat's frame their offset is (0, 0.1, -0.2), the
    /// vector the tests pass to TransformPoint.
    /// </summary>
    private static (MultiParentConstraint Hip, Transform Seat) HipOnSeat(Rider r)
    {
        var seat = r.Marker("seat", new Vector3(0, 0.9f, 0.2f));
        var hip = r.AddConstraint<MultiParentConstraint>("hipIK");
        hip.ConstrainedObject = r.Bone(Rider.Hips);
        hip.Sources.Add(new ConstraintSource(seat));
        return (hip, seat);
    }

    [Fact]
    public void TheHipFollowsAMovingSourceKeepingItsOffset()
    {
        using var r = new Rider();
        var (_, seat) = HipOnSeat(r);
        r.Step();
        Near.Equal(new Vector3(0, 1, 0), r.Bone(Rider.Hips).Position);
        seat.Position = new Vector3(1, 0.9f, 0.2f);
        seat.Rotation = Quat.Euler(0, 90, 0);
        r.Step();
        // 0.1 m above and 0.2 m behind the seat, in the seat's turned frame.
        Near.Equal(new Vector3(0.8f, 1f, 0.2f), r.Bone(Rider.Hips).Position);
        Near.Equal(Quat.Euler(0, 90, 0), r.Bone(Rider.Hips).Rotation);
        // The legs come along as children of the hip.
        Near.Equal(new Vector3(0.8f, 1f, 0.3f), r.Bone(Rider.UpLeg).Position);
    }

    [Fact]
    public void WeightedSourcesShareTheResultAndWeightBlendsWithTheAnimation()
    {
        using var r = new Rider();
        var (hip, seat) = HipOnSeat(r);
        var other = r.Marker("tank", new Vector3(0, 0.9f, 0.2f));
        hip.Sources.Add(new ConstraintSource(other, 3f));
        r.Step();
        // Only the tank moves. With weights 1 and 3 its 0.4 m shift counts for three quarters,
        // which puts the hips at z 0.3.
        other.Position += new Vector3(0, 0, 0.4f);
        r.Step();
        Near.Equal(new Vector3(0, 1, 0.3f), r.Bone(Rider.Hips).Position);
        hip.Weight = 0.5f;
        seat.Rotation = Quat.Euler(0, 40, 0);
        // Sources[1] is the tank, added after the seat. At zero weight its shift drops out and the
        // seat alone sets the full placement.
        hip.Sources[1].Weight = 0f;
        r.Step();
        // Half-way from the bind pose to the seat's placement (turned 40° about the seat, which keeps the hip's height).
        var full = seat.TransformPoint(new Vector3(0, 0.1f, -0.2f));
        Near.Equal(Vector3.Lerp(new Vector3(0, 1, 0), full, 0.5f), r.Bone(Rider.Hips).Position);
        Near.Equal(Quat.Euler(0, 20, 0), r.Bone(Rider.Hips).Rotation);
    }

    [Fact]
    public void OnlyTheChosenAxesFollow()
    {
        using var r = new Rider();
        var (hip, seat) = HipOnSeat(r);
        hip.PositionAxes = Axes.Y;
        hip.RotationAxes = Axes.X;
        r.Step();
        seat.Position = new Vector3(1, 1.4f, 1.2f);
        seat.Rotation = Quat.Euler(10, 50, 0);
        r.Step();
        var hips = r.Bone(Rider.Hips);
        // X and Z keep their bind values although the seat moved 1 m along both.
        Assert.Equal(0f, hips.LocalPosition.X, 4);
        Assert.Equal(0f, hips.LocalPosition.Z, 4);
        // The seat's pitch swings the offset point too, so the expected height is not simply 1.4 +
        // 0.1.
        Assert.Equal(seat.TransformPoint(new Vector3(0, 0.1f, -0.2f)).Y, hips.LocalPosition.Y, 4);
        Near.Equal(Quat.Euler(10, 0, 0), hips.LocalRotation);
    }

    [Fact]
    public void WithoutOffsetTheObjectSnapsOntoItsSource()
    {
        using var r = new Rider();
        var (hip, seat) = HipOnSeat(r);
        hip.MaintainOffset = false;
        seat.Rotation = Quat.Euler(0, 0, 15);
        r.Step();
        Near.Equal(seat.Position, r.Bone(Rider.Hips).Position);
        Near.Equal(seat.Rotation, r.Bone(Rider.Hips).Rotation);
    }
}
