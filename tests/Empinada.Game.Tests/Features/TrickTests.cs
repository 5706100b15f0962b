/*
 * Checks how the tricks of one street bike pose its rider as the wheelie angle changes. Most tests
 * follow one path: choosing a trick writes its index to the tricks controller, holding an angle
 * steps the world, and then the trick's progress, limb targets, hand and rig weights are read
 * back. Checks made right after a choice, with no frame between, cover what the change of choice
 * does by itself. The fixture keeps the bike's status component off so that it can't overwrite the
 * angle; the crash test turns it back on.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Rider;
using Empinada.Game.Features;

namespace Empinada.Game.Tests.Features;

/// <summary>Trick poses on the real street bike: progress in both modes, posing and unposing the rig, switching, hiding, the foot on the ground and the handlebar.</summary>
public sealed class TrickTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world and bike, and nothing posed in one leaks into the next.
    /// </summary>
    private readonly TrickFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8f, 0f)] // exactly at start
    [InlineData(16.5f, 0.5f)]
    [InlineData(25f, 1f)]
    [InlineData(70f, 1f)]
    public void InWheelieAngleModeProgressIsTheAnglesPlaceBetweenStartAndEnd(float angle, float expected)
    {
        var wave = _f.Choose(BikeTricks.WaveTrick);
        // Pins the range the inline cases are worked out from: 16.5 gives (16.5 - 8) / (25 - 8) =
        // 0.5, and 70 is held at 1. If the trick's range changes, those cases must change too.
        Assert.Equal((Mode.WheelieAngle, 8f, 25f), (wave.mode, wave.start, wave.end));
        _f.Angle(angle);
        Assert.Equal(expected, wave.progress, 1e-4f);
        // At exactly 8 degrees progress is still 0, so the rig must not be posed yet.
        Assert.Equal(expected > 0f, wave.onTrick);
    }

    [Fact]
    public void InAfterValueModeThePoseRampsInAndOutInAThirdOfASecond()
    {
        var foot = _f.Choose(BikeTricks.FootDownTrick);
        Assert.Equal(Mode.AfterValue, foot.mode);
        // Ten frames just under the start must add nothing, which shows that time alone doesn't
        // move the ramp.
        _f.Angle(foot.start - 0.01f, 10);
        Assert.Equal(0f, foot.progress);
        // Exactly at start counts as reached.
        _f.Angle(foot.start, GameStep.FramesIn(1f / 3f) - 1);
        // A third of a second is 20 frames, so 19 of them give about 0.95; the next frame
        // completes the ramp.
        Assert.InRange(foot.progress, 0.9f, 0.99f);
        Assert.True(foot.onTrick);
        _f.Angle(foot.start);
        Assert.Equal(1f, foot.progress);
        _f.Angle(foot.start + 30f, 5);
        Assert.Equal(1f, foot.progress);
        // The way down mirrors the way up: 19 frames below the start leave about 0.05, and the
        // trick stays posed until the twentieth brings progress to 0.
        _f.Angle(foot.start - 1f, GameStep.FramesIn(1f / 3f) - 1);
        Assert.InRange(foot.progress, 0.01f, 0.1f);
        Assert.True(foot.onTrick);
        _f.Angle(foot.start - 1f);
        Assert.Equal(0f, foot.progress);
        Assert.False(foot.onTrick);
    }

    [Fact]
    public void APoseTakesTheLimbsToItsMarkersOpensTheHandAndHoldsTheRidingAnimationOff()
    {
        var wave = _f.Choose(BikeTricks.WaveTrick);
        var limb = Assert.Single(wave.limbs);
        var target = limb.limbToMove!.Transform;
        // Taken before any angle is set, while the hand target still hangs under the rider's
        // handles; the end of the test compares against it.
        var rest = (target.Parent, target.LocalPosition);
        Assert.Equal(RiderBuilder.HandlesName, rest.Parent!.SceneObject.Name);

        _f.Angle(16.5f);
        Assert.True(wave.onTrick);
        // The riding animation and its IK would move the same limbs, so both are held off while
        // the trick has the rig.
        Assert.True(wave.mAnim!.disable);
        Assert.False(wave.mIK!.Enabled);
        Assert.Same(limb.parent!.Transform, target.Parent);
        Assert.True(limb.hand!.isHandOpen);
        // The limb's weight follows progress, here (16.5 - 8) / 17, while the target itself has
        // already moved to the trick's parent.
        Assert.Equal(0.5f, limb.tIk!.Weight, 1e-4f);
        _f.Angle(25f, 3);
        Assert.True(Vector3.Distance(limb.moveTo!.Transform.Position, target.Position) < 1e-4f);
        // The rig carries the hand there: the wrist meets its target.
        Assert.True(Vector3.Distance(limb.tIk.Tip!.Position, target.Position) < 0.03f, $"wrist {limb.tIk.Tip.Position}, target {target.Position}");

        // Angle 0 brings progress to 0, which must undo each change: parent, local position, hand,
        // animation and IK. The weight returns to 1, not 0, because the riding pose also holds the
        // hand through this IK.
        _f.Angle(0f);
        Assert.False(wave.onTrick);
        Assert.False(wave.mAnim.disable);
        Assert.True(wave.mIK.Enabled);
        Assert.Same(rest.Parent, target.Parent);
        Assert.True(Vector3.Distance(rest.LocalPosition, target.LocalPosition) < 1e-5f);
        Assert.False(limb.hand.isHandOpen);
        Assert.Equal(1f, limb.tIk.Weight);
    }

    [Fact]
    public void ChoosingAnotherTrickWhileOneIsPosedPutsItsLimbsBackAndTheNewOnePosesWhenTheAngleCallsForIt()
    {
        var wave = _f.Choose(BikeTricks.WaveTrick);
        var hand = wave.limbs[0];
        var handRest = hand.limbToMove!.Transform.LocalPosition;
        _f.Angle(20f, 2);
        Assert.True(wave.onTrick);

        // No frame is stepped from here to the next angle, so the old trick must be unposed by the
        // change of choice itself, not by a later update.
        var leg = _f.Choose(BikeTricks.LegOverTrick);
        Assert.False(wave.SceneObject.ActiveSelf);
        Assert.False(wave.onTrick);
        Assert.Equal(RiderBuilder.HandlesName, hand.limbToMove.Transform.Parent!.SceneObject.Name);
        Assert.True(Vector3.Distance(handRest, hand.limbToMove.Transform.LocalPosition) < 1e-5f);
        Assert.Equal(1f, hand.tIk!.Weight);
        Assert.False(hand.hand!.isHandOpen);
        // Shown in the riding pose, the leg trick has captured its foot's rest place.
        Assert.True(leg.SceneObject.ActiveSelf);
        Assert.False(leg.onTrick);
        // The foot's rest parent is the bike's root, unlike the hand's, which is the handles
        // object.
        Assert.Equal(_f.Ride.Root, leg.limbs[0].firstParent);

        _f.Angle(20f);
        Assert.True(leg.onTrick);
        // Progress isn't clamped in this formula, so it holds only while 20 lies between the leg
        // trick's start and end.
        Assert.Equal((20f - leg.start) / (leg.end - leg.start), leg.limbs[0].tIk!.Weight, 1e-4f);
        Assert.Single(_f.Tricks.tricks, t => t.SceneObject.ActiveSelf);
        // At full weight the boot is up over the tank, where the marker is.
        _f.Angle(leg.end, 3);
        var ik = leg.limbs[0].tIk!;
        Assert.True(Vector3.Distance(ik.Tip!.Position, leg.limbs[0].moveTo!.Transform.Position) < 0.03f, $"ankle {ik.Tip.Position}, marker {leg.limbs[0].moveTo!.Transform.Position}");
    }

    [Fact]
    public void NoneHidesTheTrickAndABadIndexShowsNothing()
    {
        var wave = _f.Choose(BikeTricks.WaveTrick);
        _f.Angle(20f);
        _f.Tricks.Active.Value = TricksController.None;
        Assert.All(_f.Tricks.tricks, t => Assert.False(t.SceneObject.ActiveSelf));
        // Hiding a posed trick must also give the rider back to the riding animation.
        Assert.False(wave.mAnim!.disable);
        Assert.Null(_f.Tricks.Shown);

        // An index the bike does not have, as a faulty peer might send it, is logged and shows nothing.
        _f.Tricks.OnChange(TricksController.None, 9);
        Assert.All(_f.Tricks.tricks, t => Assert.False(t.SceneObject.ActiveSelf));
        var change = _f.World.CreateObject("Menu").AddComponent<ChangeTrick>();
        // The menu's way in refuses the same index before it reaches the shared value, so the
        // choice stays at none; a valid index goes through.
        change.SelectTrick(9);
        Assert.Equal(TricksController.None, _f.Tricks.Active.Value);
        change.SelectTrick(_f.IndexOf(BikeTricks.LegOverTrick));
        Assert.Equal(_f.IndexOf(BikeTricks.LegOverTrick), _f.Tricks.Active.Value);
    }

    [Fact]
    public void AHiddenPosedTrickKeepsItsProgressAndShownAgainWaitsForANewCrossingOfZero()
    {
        var wave = _f.Choose(BikeTricks.WaveTrick);
        _f.Angle(25f);
        Assert.True(wave.onTrick);
        _f.Tricks.Active.Value = TricksController.None;
        // Hiding puts the limbs back but leaves progress and the last flag as they were, and that
        // is what delays the next pose.
        Assert.Equal(1f, wave.progress);
        Assert.True(wave.last);

        _f.Choose(BikeTricks.WaveTrick);
        // The angle is inside the range, but progress goes from 1 to 0.5 without leaving 0, so the
        // limbs are not taken to the trick. The weight is still written each frame, hence 0.5 with
        // the target under the handles.
        _f.Angle(16.5f, 2);
        Assert.False(wave.onTrick);
        Assert.Equal(0.5f, wave.limbs[0].tIk!.Weight, 1e-4f);
        Assert.Equal(RiderBuilder.HandlesName, wave.limbs[0].limbToMove!.Transform.Parent!.SceneObject.Name);

        // Passing through 0 resets the weight and the flag, so the next angle above the start
        // counts as a new crossing and poses the rig.
        _f.Angle(0f);
        Assert.Equal(1f, wave.limbs[0].tIk!.Weight);
        _f.Angle(20f);
        Assert.True(wave.onTrick);
    }

    [Fact]
    public void TheFootGoesOnTheGroundUnderItsMarkerAndStaysAtTheMarkerWithNoGroundInReach()
    {
        var trick = _f.Choose(BikeTricks.FootDownTrick);
        var foot = Assert.Single(trick.limbs);
        Assert.True(foot.willTouchGround);
        // Three frames are far fewer than the 20 the pose needs to ramp in: the target is placed
        // on the ground at once, and only the weight grows.
        _f.Angle(40f, 3);
        var marker = foot.moveTo!.Transform;
        var target = foot.limbToMove!.Transform.Position;
        // The test ground is the plane y = 0.
        Assert.Equal(Trick.GroundClearance, target.Y, 1e-3f);
        Assert.Equal(marker.Position.X, target.X, 1e-4f);
        Assert.Equal(marker.Position.Z, target.Z, 1e-4f);

        // Lifted beyond the ray's reach (it starts 0.5 above the marker and reaches 0.06 below), the marker keeps the foot.
        marker.Position += new Vector3(0f, 0.15f - marker.Position.Y, 0f);
        // With the marker at 0.15 the ray runs from 0.65 down to 0.09 and ends above the ground.
        _f.Angle(40f);
        Assert.True(Vector3.Distance(marker.Position, foot.limbToMove.Transform.Position) < 1e-5f, $"marker {marker.Position}, foot {foot.limbToMove.Transform.Position}");
        // At 0.02 the ray runs from 0.52 down to -0.04, so it crosses the ground again.
        marker.Position += new Vector3(0f, 0.02f - marker.Position.Y, 0f);
        _f.Angle(40f);
        Assert.Equal(Trick.GroundClearance, foot.limbToMove.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void TheHandlebarTurnsWithProgressAndSteeringGetsItBackWhenTheTrickEnds()
    {
        var trick = _f.Choose(BikeTricks.HandlebarTrick);
        var moto = _f.Ride.Moto;
        var handles = moto.motoGeometry.handles!.Transform;
        Assert.Same(trick.SceneObject, moto.Trick1);
        // This angle has no sign or axis, so the full turn is also compared with a rotation about
        // the bike's own steering axis.
        float Turn() => Quat.Angle(Quaternion.Identity, handles.LocalRotation);

        _f.Angle(30f, 2);
        Assert.True(moto.disableHandles);
        Assert.True(Quat.Angle(Quat.AngleAxis(BikeTricks.HandlebarTurn, moto.RotationAxis), handles.LocalRotation) < 0.01f);
        _f.Angle(20f);
        Assert.Equal(BikeTricks.HandlebarTurn / 2f, Turn(), 0.01f);
        // Steering while the trick holds the bar does not turn it.
        _f.Status.wheelieAngle = 20f;
        // The callback sets the angle again for each frame that Hold steps, which keeps the trick
        // at half progress.
        _f.Ride.Hold(0.2f, steer: 2f, eachFrame: () => _f.Status.wheelieAngle = 20f);
        Assert.Equal(BikeTricks.HandlebarTurn / 2f, Turn(), 0.01f);

        _f.Angle(0f);
        Assert.False(moto.disableHandles);
        _f.Ride.Hold(0.2f, steer: 1f, eachFrame: () => _f.Status.wheelieAngle = 0f);
        // The steering limit depends on speed, so the expected bar angle is read from the curve at
        // the bike's present speed.
        float steer = moto.steerAngle.Evaluate(moto.rb!.Velocity.Length());
        Assert.True(Quat.Angle(Quat.AngleAxis(steer, moto.RotationAxis), handles.LocalRotation) < 0.5f, $"bar at {Turn()}°, steering {steer}°");
    }

    [Fact]
    public void ACrashClearsTheChosenTrick()
    {
        _f.Choose(BikeTricks.WaveTrick);
        _f.Angle(20f);
        // The fixture turned the status off, so it must be on again before the crash flag is set.
        _f.Status.Enabled = true;
        _f.Status.dislodged.Value = true;
        GameStep.Frames(_f.World);
        Assert.Equal(TricksController.None, _f.Tricks.Active.Value);
        Assert.All(_f.Tricks.tricks, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void EveryBikeCarriesTheFourTricksWithTheirHandlebarTrickAsTrick1()
    {
        using var f = new Bike.RideFixture(0);
        foreach (var template in f.Templates)
        {
            // The world isn't stepped after this, so the checks see each bike just as its template
            // builds it.
            var bike = f.World.Instantiate(template, new Vector3(0f, 50f, 0f), Quaternion.Identity);
            var tricks = bike.GetComponent<TricksController>()!;
            // Order matters as well as names: the chosen trick is stored as an index into this
            // array, and the handlebar trick must come first.
            Assert.Equal([BikeTricks.HandlebarTrick, BikeTricks.WaveTrick, BikeTricks.FootDownTrick, BikeTricks.LegOverTrick], tricks.tricks.Select(t => t.SceneObject.Name));
            Assert.Same(tricks.tricks[0].SceneObject, bike.GetComponent<MotoController>()!.Trick1);
            Assert.Contains(tricks.tricks, t => t.mode == Mode.AfterValue);
            Assert.Contains(tricks.tricks, t => t.limbs.Any(l => l.hand != null));
        }
    }
}
