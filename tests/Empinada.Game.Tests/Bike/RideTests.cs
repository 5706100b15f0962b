/*
 * Rides the bikes with scripted controls and checks speed, gears, wheelies, stoppies, jumps and
 * steering. Every test builds its own RideFixture, whose constructor has already let the bike
 * settle for half a second, and then drives it through Hold. Callbacks passed as eachFrame run
 * after the frame has been stepped, so they sample the result of that frame's input; peaks and
 * lows gathered there catch moments that a check at the end would miss. The order of the holds is
 * the scenario, since speed, pitch and latch state carry over from one to the next.
 */
using Empinada.Game.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Bike;

/// <summary>Both bike templates ridden on the test ground through the inputs the drive controls write.</summary>
public class RideTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TopGearOnTheFlatPassesNinetyKmh(int bike)
    {
        // Heading 90 turns the bike off the +Z axis where the ramp lies, so the run stays on flat
        // floor. The floor reaches 1500 m from the origin, enough for 20 s at an average of up to
        // 75 m/s.
        using var f = new RideFixture(bike, heading: 90f);
        float top = 0f, upAtTop = 0f;
        int gearAtTop = 0;
        f.Hold(20f, 2f, eachFrame: () =>
        {
            // Gear and uprightness are taken in the fastest frame, not the last one, so the three
            // values belong to the same moment.
            if (f.Speed > top)
                (top, gearAtTop, upAtTop) = (f.Speed, f.Moto.currGear, f.Root.Transform.Up.Y);
        });
        output.WriteLine($"bike {bike}: top speed {top * 3.6f:F1} km/h in gear {gearAtTop} of {f.Moto.engineSettings.numOfGears}");
        // Speed is in m/s and 3.6 turns it into km/h: the bound of 90 km/h is 25 m/s.
        Assert.True(top * 3.6f >= 90f, $"top speed {top * 3.6f:F1} km/h");
        Assert.Equal(f.Moto.engineSettings.numOfGears, gearAtTop);
        // The Y of the up vector is the cosine of the tilt from vertical, so 0.9 allows about 26°
        // of lean and pitch together.
        Assert.True(upAtTop > 0.9f, "the bike is upright at its top speed");
        // The controller carries the template's top speed from start-up on.
        Assert.Equal(f.Moto.engineSettings.topSpeed, f.Moto.currentTopSpeed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ThrottleAndWheelieLiftTheFrontTheLatchHoldsItAndTheBrakeSetsItDown(int bike)
    {
        using var f = new RideFixture(bike, heading: 90f);
        var m = f.Moto;
        // Throttle alone gets the bike rolling first; the run is kept short so that the wheelie
        // starts in first gear, which the next check confirms.
        f.Hold(0.6f, 2f);
        Assert.Equal(1, m.currGear);
        float peak = 0f;
        f.Hold(2f, 2f, wheelie: true, eachFrame: () => peak = MathF.Max(peak, f.Pitch));
        Assert.True(m.isOnWheelie);
        Assert.True(m.manterGrau);
        output.WriteLine($"bike {bike}: wheelie peak {peak:F1}°, limit {m.AngleLimit}°");
        // The peak must come within 10° of the limit on both sides: lower means the front hardly
        // rose, higher means the limit did not hold it.
        Assert.InRange(peak, m.AngleLimit - 10f, m.AngleLimit + 10f);

        // The button is released; only the throttle is held and the latch keeps the front up.
        float low = 90f, high = 0f;
        // The start values of 90 and 0 give way to the first pitches sampled. Only the low is
        // asserted, as a dropping front is what a failed latch would show; the high goes to the
        // output.
        f.Hold(4f, 2f, eachFrame: () => { low = MathF.Min(low, f.Pitch); high = MathF.Max(high, f.Pitch); });
        output.WriteLine($"bike {bike}: held by the latch between {low:F1}° and {high:F1}° for 4 s, at {f.Speed * 3.6f:F0} km/h");
        Assert.True(m.manterGrau);
        Assert.True(m.isOnWheelie);
        Assert.InRange(low, m.AngleLimit - 25f, m.AngleLimit + 5f);

        // A negative acceleration axis is the brake. It has to clear both the latch and the
        // wheelie flag, not merely lower the front.
        f.Hold(1.5f, -2f);
        output.WriteLine($"bike {bike}: after 1.5 s of brake pitch {f.Pitch:F1}°");
        Assert.False(m.manterGrau);
        Assert.False(m.isOnWheelie);
        Assert.InRange(f.Pitch, 0f, 12f);
        Assert.True(f.Root.Transform.Up.Y > 0.9f);
    }

    /// <summary>Full throttle and the wheelie button from a standstill, held: the front comes up to the limit and stays short of going over.</summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 135f)]
    [InlineData(0, 270f)]
    [InlineData(1, 0f)]
    [InlineData(1, 135f)]
    [InlineData(1, 270f)]
    public void AWheelieHeldFromAStandstillNeverGoesOver(int bike, float heading)
    {
        using var f = new RideFixture(bike, heading: heading);
        var m = f.Moto;
        var status = f.Root.GetComponent<MotoStatus>()!;
        float peak = 0f;
        // Throttle and button go down together in the first frame, with no rolling start, so the
        // front is lifted from zero speed.
        f.Hold(4f, 2f, wheelie: true, eachFrame: () => peak = MathF.Max(peak, f.Pitch));
        output.WriteLine($"bike {bike} heading {heading}°: wheelie peak {peak:F1}°, limit {m.AngleLimit}°, now {f.Pitch:F1}°");
        // Checked before the flags, so that a fall is reported as a thrown rider and not as a lost
        // wheelie.
        Assert.False(status.IsDislodged, "the rider was thrown");
        Assert.True(m.manterGrau && m.isOnWheelie);
        Assert.InRange(peak, m.AngleLimit - 10f, m.AngleLimit + 10f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AStoppieLiftsTheRearAtSpeedAndSettlesBack(int bike)
    {
        using var f = new RideFixture(bike, heading: 90f);
        var m = f.Moto;
        f.Hold(3f, 2f);
        float speed = f.Speed;
        float peak = 0f;
        bool onStoppie = false;
        // The throttle stays on while the stoppie button is down. The flag is gathered with |=
        // because it may already have dropped again by the last frame.
        f.Hold(1.5f, 2f, stoppie: true, eachFrame: () => { peak = MathF.Max(peak, f.Pitch); onStoppie |= m.isOnStoppie; });
        output.WriteLine($"bike {bike}: stoppie from {speed * 3.6f:F0} km/h, rear up to {peak:F1}° (limit {m.AngleLimitStoppie}°)");
        Assert.True(onStoppie);
        // At least 15° shows that the rear really lifted; the upper end leaves 10° of overshoot
        // past the stoppie limit.
        Assert.InRange(peak, 15f, m.AngleLimitStoppie + 10f);
        string trace = "";
        // Eight holds of 0.25 s give the bike 2 s without any input to come down, and leave a
        // pitch and up reading from each for the output.
        for (int i = 0; i < 8; i++)
        {
            f.Hold(0.25f, 0f);
            trace += $" {f.Pitch:F0}°/{f.Root.Transform.Up.Y:F2}";
        }
        output.WriteLine($"bike {bike}: after letting go (pitch/up every 0.25 s):{trace}");
        Assert.False(m.isOnStoppie);
        Assert.True(f.Pitch < 12f, "the bike is back on both wheels");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheRampGivesRealAirTime(int bike)
    {
        // The default heading of 0 faces +Z, straight at the ramp 90 m away, which climbs 2.2 m
        // over 9 m, a slope of about 14°.
        using var f = new RideFixture(bike);
        float air = 0f, longest = 0f, peak = 0f, afterLanding = -1f, lowestUp = 1f;
        // Full throttle up the ramp; in the air the rider levels the bike as a player does: brake lowers the nose, throttle lifts it.
        for (int i = 0; i < 12 * 60; i++)
        {
            // The Y of the forward vector is the sine of the nose's angle over the horizon, so the
            // band of ±0.15 is about ±8.6°.
            float nose = f.Root.Transform.Forward.Y;
            // The input is picked from the state before the frame: full throttle on the ground,
            // and in the air brake for a high nose, throttle for a low one, nothing in between.
            f.Hold(RideFixture.Frame, !f.Moto.isAirborne ? 2f : nose > 0.15f ? -2f : nose < -0.15f ? 2f : 0f);
            bool flying = f.Moto.isAirborne;
            // The value -1 means no landing yet. The first grounded frame after a flight of over
            // 0.5 s sets it to 0, and as it is never negative again, a later hop can't restart the
            // window.
            if (!flying && longest > 0.5f && afterLanding < 0f)
                afterLanding = 0f;
            // Touching the ground sets the count back to zero, so several short hops don't add up
            // to one long flight.
            air = flying ? air + RideFixture.Frame : 0f;
            longest = MathF.Max(longest, air);
            peak = MathF.Max(peak, f.Root.Transform.Position.Y);
            if (afterLanding is >= 0f and < 1.5f)
            {
                // Counts 1.5 s from the landing, bounces included, and keeps the worst tilt seen
                // in that time.
                afterLanding += RideFixture.Frame;
                lowestUp = MathF.Min(lowestUp, f.Root.Transform.Up.Y);
            }
        }
        output.WriteLine($"bike {bike}: longest flight {longest:F2} s, root up to {peak:F2} m, lowest up {lowestUp:F2} in the 1.5 s after landing");
        Assert.True(longest > 0.5f, $"airborne for {longest:F2} s");
        Assert.True(peak > 2f, $"the root rose to {peak:F2} m");
        Assert.True(afterLanding > 0f, "the bike came down again");
        // It may come down on its back wheel, nose high, but never goes over, and rides on.
        Assert.True(lowestUp > 0.2f, $"the bike went over on landing (up {lowestUp:F2})");
        // Read at the end of the whole run; 0.85 allows a tilt of about 32°, much less than the
        // 78° that the 0.2 above lets pass during the landing.
        Assert.True(f.Root.Transform.Up.Y > 0.85f, "the bike rides on after landing");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SteeringTurnsTheBikeAndLeansIt(int bike)
    {
        using var f = new RideFixture(bike, heading: 90f);
        f.Hold(3f, 2f);
        float startYaw = Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Y;
        float minRoll = 0f;
        // Euler angles may come as 0 to 360, so the roll is wrapped first: 340 becomes -20.
        // Steering right leans the bike to negative roll, hence the minimum.
        f.Hold(2f, 2f, steer: 1f, eachFrame: () => minRoll = MathF.Min(minRoll, Engine.Mathematics.Angles.Wrap180(Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Z)));
        float turned = Engine.Mathematics.Angles.DeltaAngle(startYaw, Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Y);
        output.WriteLine($"bike {bike}: steering right for 2 s at {f.Speed * 3.6f:F0} km/h turned {turned:F0}°, leaning {minRoll:F0}°");
        Assert.InRange(turned, 20f, 270f);
        Assert.True(minRoll < -15f, $"lean {minRoll}°");
        Assert.True(f.Root.Transform.Up.Y > 0.7f);
    }

    /// <summary>A second of full steering at about 65 km/h leans the bike into the turn; let go, it stands up and runs straight
    /// within about a second instead of swinging over to the other side and turning on.</summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, -1f)]
    [InlineData(1, 1f)]
    [InlineData(1, -1f)]
    public void LettingGoOfTheSteeringAtSpeedBringsTheBikeUpright(int bike, float steer)
    {
        using var f = new RideFixture(bike, heading: 90f);
        // Builds the speed for the manoeuvre; the check on releaseSpeed below makes sure that the
        // steering was let go between 55 and 85 km/h.
        f.Hold(3.4f, 2f);
        float Roll() => Engine.Mathematics.Angles.Wrap180(Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Z);
        float Yaw() => Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Y;
        float startYaw = Yaw(), into = 0f;
        // Multiplying by -steer makes a lean into the turn positive on either side: roll -20 with
        // steer 1 and roll 20 with steer -1 both give 20.
        f.Hold(1f, 2f, steer: steer, eachFrame: () => into = MathF.Max(into, -steer * Roll()));
        float releaseSpeed = f.Speed, turned = Engine.Mathematics.Angles.DeltaAngle(startYaw, Yaw());
        float worst = 0f;
        // The bike gets this half second to stand up unmeasured; roll and heading are judged only
        // over the half second that follows.
        f.Hold(0.5f, 2f);
        float settledYaw = Yaw();
        f.Hold(0.5f, 2f, eachFrame: () => worst = MathF.Max(worst, MathF.Abs(Roll())));
        float drift = Engine.Mathematics.Angles.DeltaAngle(settledYaw, Yaw());
        output.WriteLine($"bike {bike} steer {steer:+0;-0}: at {releaseSpeed * 3.6f:F0} km/h turned {turned:F0}° leaning {into:F0}° into the turn; " +
            $"roll 1 s after letting go {Roll():F1}°, at most {worst:F1}° from 0.5 s on, heading moved {drift:F1}° over that half second");
        Assert.True(releaseSpeed * 3.6f is > 55f and < 85f, $"let go at {releaseSpeed * 3.6f:F0} km/h");
        Assert.True(steer * turned > 10f, $"turned {turned:F0}°");
        Assert.True(into > 15f, $"leaned only {into:F0}° into the turn");
        Assert.InRange(worst, 0f, 6f);
        Assert.InRange(MathF.Abs(drift), 0f, 5f);
        Assert.False(f.Root.GetComponent<MotoStatus>()!.IsDislodged, "the rider was thrown");
    }

    /// <summary>The stick eased in and out as the joystick layout eases it (a 0.4 s lag): a second and a half of full steering, then
    /// six seconds let go. The bike stops turning and stands up, and its swing arm stays square to the frame: an arm twisted off
    /// its hinge steers the rear wheel and keeps a released bike circling.</summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, -1f)]
    [InlineData(1, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    public void EasedOffTheSteeringAtSpeedTheBikeStopsTurningAndRunsStraight(int bike, float side)
    {
        using var f = new RideFixture(bike, heading: 90f);
        float Yaw() => Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Y;
        // The swing arm is reached through the rear wheel's joint, as the body that the wheel is
        // connected to.
        var arm = f.Moto.rWheelRb!.GetComponent<Engine.Physics.ConfigurableJoint>()!.ConnectedBody!.Transform;
        float steer = 0f, armTwist = 0f;
        void Stick(float seconds, float target)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / RideFixture.Frame); i++)
            {
                // Closes 2.5 times the frame time of the remaining gap in each frame, a lag of 1 /
                // 2.5 = 0.4 s. Full steering held for 1.5 s so reaches about 0.98. The value
                // outlives the call, so the next Stick eases on from it.
                steer += (target - steer) * 2.5f * RideFixture.Frame;
                // In the frame's own space the X of the arm's forward vector is the sine of its
                // sideways twist, which is zero while the arm is square.
                f.Hold(RideFixture.Frame, 2f, steer: steer, eachFrame: () =>
                    armTwist = MathF.Max(armTwist, MathF.Abs(f.Root.Transform.InverseTransformDirection(arm.Forward).X)));
            }
        }
        Stick(4f, 0f);
        float before = Yaw();
        Stick(1.5f, side);
        // The first 3 s after release are for easing out and standing up; the drift is measured
        // over the next 3 s alone.
        Stick(3f, 0f);
        float settled = Yaw();
        Stick(3f, 0f);
        float turned = Engine.Mathematics.Angles.DeltaAngle(before, settled), drift = Engine.Mathematics.Angles.DeltaAngle(settled, Yaw());
        float roll = Engine.Mathematics.Angles.Wrap180(Engine.Mathematics.Quat.ToEuler(f.Root.Transform.Rotation).Z);
        output.WriteLine($"bike {bike} side {side:+0;-0}: turned {turned:F0}°, then {drift:F1}° over the last 3 s at {f.Speed * 3.6f:F0} km/h, roll {roll:F1}°, swing arm off square by up to {MathF.Asin(armTwist) * 57.3f:F1}°");
        Assert.True(side * turned > 20f, $"turned {turned:F0}°");
        Assert.InRange(MathF.Abs(drift), 0f, 4f);
        Assert.InRange(MathF.Abs(roll), 0f, 3f);
        // 57.3 is degrees per radian, so the bound is the sine of 1°, about 0.017, and covers the
        // whole ride, the run-up included.
        Assert.InRange(armTwist, 0f, MathF.Sin(1f / 57.3f));
    }

    /// <summary>Large floor triangles ride like one flat box: crossing their shared edges at speed never kicks the bike up.</summary>
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(0, 200f)]
    [InlineData(1, 110f)]
    [InlineData(1, 290f)]
    public void AtTopSpeedTheEdgesOfALargeTriangleFloorNeverKickTheBike(int bike, float heading)
    {
        // Headings oblique to the grid make the bike cross cell sides in both directions as well
        // as the diagonals between triangles.
        using var f = new RideFixture(bike, heading, floorCell: 25f);
        // Starts at 34 m/s, about 122 km/h, without a run-up; the half second held below lets that
        // jolt die down before anything is measured.
        f.Launch(34f);
        float pitch = 0f, roll = 0f;
        bool leftTheGround = false;
        f.Hold(0.5f, 2f);
        f.Hold(3f, 2f, eachFrame: () =>
        {
            var (p, _, r) = Engine.Mathematics.Quat.Orientation(f.Root.Transform.Rotation);
            pitch = MathF.Max(pitch, MathF.Abs(Engine.Mathematics.Angles.Wrap180(p)));
            roll = MathF.Max(roll, MathF.Abs(Engine.Mathematics.Angles.Wrap180(r)));
            leftTheGround |= f.Moto.isAirborne;
        });
        output.WriteLine($"bike {bike} heading {heading}°: over 3 s at {f.Speed:F1} m/s, largest pitch {pitch:F1}°, roll {roll:F1}°");
        Assert.False(leftTheGround, "the bike left the ground");
        Assert.False(f.Root.GetComponent<MotoStatus>()!.IsDislodged, "the rider was thrown");
        Assert.InRange(pitch, 0f, 5f);
        Assert.InRange(roll, 0f, 5f);
        // At 30 m/s the 3 s cover 90 m, more than three cells of 25 m, so a bike that slowed down
        // would not have tested the edges.
        Assert.True(f.Speed > 30f, $"the bike slowed to {f.Speed:F1} m/s");
    }
}
