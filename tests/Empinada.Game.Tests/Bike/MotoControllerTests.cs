/*
 * Exercises MotoController through RideFixture in two ways. The wheelie tests freeze the chassis
 * at a chosen pitch and run a single physics step, so the outcome depends on that angle and the
 * inputs alone. The others ride the bike with Hold, or call the camera effect directly, and read
 * back gears, speed readouts, rider lean and camera values. Each test builds and disposes its own
 * fixture, so no state passes between them.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;

namespace Empinada.Game.Tests.Bike;

public class MotoControllerTests
{
    /// <summary>
    /// The length of one physics step, so World.Step with it advances the physics once.
    /// </summary>
    private const float PhysicsStep = 0.02f;

    /// <summary>The street bike held still at a pitch, so one physics step sees exactly that θ.</summary>
    private static RideFixture Pitched(float theta)
    {
        var f = new RideFixture(0);
        var m = f.Moto;
        // With the limit at 80° the latch angle is 70°, ten degrees below it; the pitches in the
        // tests are chosen around these two.
        m.AngleLimit = 80f;
        // A kinematic body ignores gravity and torque, so the pitch cannot drift while the
        // controller reads it.
        m.rb!.IsKinematic = true;
        // Snapping to a pitch in one frame would throw the rider off and switch the controller off.
        f.Root.GetComponent<MotoStatus>()!.Enabled = false;
        f.Root.Transform.Rotation = Quat.Euler(-theta, 0f, 0f);
        return f;
    }

    private static void OnePhysicsStep(RideFixture f, float acceleration, bool wheelie)
    {
        var m = f.Moto;
        // The raw and the processed axis get the same value, so the step sees one consistent
        // throttle or brake.
        m.customAccelerationAxis = acceleration;
        m.rawCustomAccelerationAxis.Value = acceleration;
        m.wheelieInput = wheelie;
        f.World.Step(PhysicsStep);
    }

    [Fact]
    public void TheHoldLatchesAtSeventyAndKeepsPushingUntilTheBrake()
    {
        using var f = Pitched(70.01f);
        var m = f.Moto;
        OnePhysicsStep(f, 2f, wheelie: true);
        Assert.True(m.manterGrau);

        // Cleared so that the next step has to write the drag again; otherwise the value of the
        // latching step could pass for a fresh one.
        m.rb!.AngularDrag = 0f;
        OnePhysicsStep(f, 0f, wheelie: false);
        Assert.True(m.manterGrau);
        Assert.Equal(m.lumCONFIG.WheelieDrag, m.rb.AngularDrag);
        // With no throttle the latched power is the multiplier alone. Before latching it scales
        // with the throttle, as the test at 69° shows with 2 times the multiplier.
        Assert.Equal(m.lumCONFIG.WheelieMultiplier, m.wheeliePower);

        OnePhysicsStep(f, -2f, wheelie: false);
        Assert.False(m.manterGrau);
    }

    [Fact]
    public void BelowTheLatchMarginTheWheelieButtonDoesNotLatch()
    {
        using var f = Pitched(69f);
        OnePhysicsStep(f, 2f, wheelie: true);
        Assert.False(f.Moto.manterGrau);
        Assert.Equal(2f * f.Moto.lumCONFIG.WheelieMultiplier, f.Moto.wheeliePower);
    }

    [Theory]
    [InlineData(80.01f)]
    [InlineData(85f)]
    public void AtOrBeyondTheLimitNoWheelieTorqueActsLatchedOrNot(float theta)
    {
        using var f = Pitched(theta);
        var m = f.Moto;
        // The latch is forced on, and -1 and 7 are marker values that the wheelie code would
        // overwrite if it acted.
        m.manterGrau = true;
        m.wheeliePower = -1f;
        m.rb!.AngularDrag = 7f;
        OnePhysicsStep(f, 2f, wheelie: false);
        // θ ≥ AngleLimit: no power is set and the angular drag keeps its value (the stoppie branch is past its own limit too).
        Assert.Equal(-1f, m.wheeliePower);
        Assert.Equal(7f, m.rb.AngularDrag);
    }

    [Fact]
    public void AGearChangeCutsTheTorqueForAFifteenthOfASecondWhileThePushGoesOn()
    {
        using var f = new RideFixture(0);
        var m = f.Moto;
        int frames = 0;
        // The frame count bounds the ride, so a gearbox that never reaches third fails the
        // assertion below instead of looping for ever.
        while (m.currGear < 3 && frames++ < 600)
            f.Hold(RideFixture.Frame, 2f);
        Assert.Equal(3, m.currGear);
        // The next physics step sees the new gear and starts the cut.
        f.Hold(RideFixture.Frame, 2f);
        // Frames are shorter than physics steps, so a frame can pass without one; a second frame
        // is then needed before the cut shows.
        if (m.engineSettings.currentGear != 0)
            f.Hold(RideFixture.Frame, 2f);
        Assert.Equal(0, m.engineSettings.currentGear);
        float speedAtCut = f.Speed;
        float cut = 0f;
        while (m.engineSettings.currentGear == 0 && cut < 1f)
        {
            f.Hold(RideFixture.Frame, 2f);
            cut += RideFixture.Frame;
        }
        // The cut lasts 0.15 s but is counted in whole frames, hence up to two frames of slack
        // above and only rounding error below.
        Assert.InRange(cut, 0.15f - 1e-3f, 0.15f + 2f * RideFixture.Frame);
        Assert.Equal(3, m.engineSettings.currentGear);
        Assert.True(f.Speed > speedAtCut, $"the push should keep accelerating the bike during the cut ({speedAtCut} → {f.Speed} m/s)");
    }

    [Fact]
    public void SpeedReadoutAndPickUpSpeedFollowTheChassis()
    {
        using var f = new RideFixture(0);
        var painel = f.World.CreateObject("Painel").AddComponent<Engine.UI.Text>();
        f.Moto.painel = painel;
        f.Hold(1.5f, 2f);
        // Written at the last physics step, so within a km/h of the speed now.
        Assert.InRange(int.Parse(painel.Value, System.Globalization.CultureInfo.InvariantCulture), f.Speed * 3.6f - 1.5f, f.Speed * 3.6f + 1.5f);
        // A fifth of the speed, capped at 1: 3 m/s gives 0.6, and 5 m/s or more gives 1.
        Assert.Equal(MathF.Min(f.Speed * 0.2f, 1f), f.Moto.pickUpSpeed.Value, 0.05f);
    }

    [Fact]
    public void TheOwnerIsTheLocalBikeUntilItIsDestroyed()
    {
        using var f = new RideFixture(0);
        Assert.Same(f.Moto, MotoController.GetOwner(f.World));
        f.World.Destroy(f.Root);
        f.Step(GameStep.Frame);
        Assert.Null(MotoController.GetOwner(f.World));
    }

    [Fact]
    public void TheRiderPublishesForwardSpeedAndLeansWithTheSteering()
    {
        using var f = new RideFixture(0);
        f.Hold(2f, 2f, steer: -1f);
        var rider = f.Root.GetComponentInChildren<MotoAnimController>()!;
        var ik = f.Moto.lumMPIKH!;
        // Turned into the bike's own axes, Z is the speed along the nose, so sideways sliding does
        // not count.
        Assert.Equal(f.Root.Transform.InverseTransformDirection(f.Moto.rb!.Velocity).Z, rider.speed.Value, 0.2f);
        Assert.InRange(ik.leanSidewaysAngle.Value, -40f, -30f);
        Assert.Equal(5f, ik.leanFowardAngle.Value, 0.5f);
        Assert.False(ik.isOnWheelie.Value);
    }

    [Theory]
    [InlineData(0.2f, 5, 6.05f, -2f)]
    [InlineData(-0.2f, 5, 6.05f, 2f)]
    [InlineData(0.2f, 4, 6f, 0f)]
    [InlineData(0f, 5, 6f, 0f)]
    public void SideCameraEffectWidensTheMiddleOrbitWhileTurningInHighGears(float turn, int gear, float radius, float orbit)
    {
        using var f = new RideFixture(0);
        var m = f.Moto;
        var rig = m.FreeLookCamera!;
        rig.MiddleRig.Radius = 6f;
        rig.XAxis.Value = 0f;
        m.currGear = gear;
        m.turningLeft = m.turningRight = false;
        // W is worked out from Z to keep the quaternion at unit length: 0.2 gives 0.98, a turn of
        // about 23° about Z. One call then adds 0.05 to the radius and 2 to the orbit, against the
        // sign of the turn.
        m.motoGeometry.handles!.Transform.LocalRotation = new Quaternion(0f, 0f, turn, MathF.Sqrt(1f - turn * turn));
        m.SideCameraEffect();
        Assert.Equal(radius, rig.MiddleRig.Radius, 1e-4f);
        Assert.Equal(orbit, rig.XAxis.Value, 1e-4f);
    }

    [Fact]
    public void SideCameraEffectStopsAtNineAndFallsBackToSix()
    {
        using var f = new RideFixture(0);
        var m = f.Moto;
        var rig = m.FreeLookCamera!;
        var handles = m.motoGeometry.handles!.Transform;
        rig.MiddleRig.Radius = 8.98f;
        m.currGear = 5;
        handles.LocalRotation = new Quaternion(0f, 0f, 0.2f, MathF.Sqrt(0.96f));
        m.SideCameraEffect();
        // From 8.98 a full step of 0.05 would give 9.03; the radius is held at 9 and the orbit
        // does not move.
        Assert.Equal((9f, 0f), (rig.MiddleRig.Radius, rig.XAxis.Value));
        handles.LocalRotation = Quaternion.Identity;
        rig.MiddleRig.Radius = 6.05f;
        m.SideCameraEffect();
        Assert.Equal(6f, rig.MiddleRig.Radius);
    }

    [Fact]
    public void TheLocalBikeBecomesTheFollowCamerasTarget()
    {
        Game.Controls.MotoCamera? follow = null;
        // The camera is created before the bike starts, so it is already there when the local bike
        // looks for one to follow.
        using var f = new RideFixture(0, beforeStart: root =>
        {
            var camera = root.World.CreateObject("Main Camera");
            camera.Tag = Engine.Rendering.Camera.MainCameraTag;
            camera.AddComponent<Engine.Rendering.Camera>();
            follow = camera.AddComponent<Game.Controls.MotoCamera>();
        });
        Assert.Same(f.Root, follow!.target);
    }
}
