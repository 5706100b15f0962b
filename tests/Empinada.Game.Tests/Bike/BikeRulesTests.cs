/*
 * Checks the bike's pure rules, which take numbers and return numbers without stepping a world:
 * gears, the speed readout, tyre grip, suspension shape and the stoppie gate. Most rows sit on or
 * just beside a limit, so they fix which side the limit itself belongs to. One test also guards
 * the default tuning values of the config records.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;

namespace Empinada.Game.Tests.Bike;

public class BikeRulesTests
{
    /// <summary>
    /// Each gear spans five units of speed and the ratio is the share of the band already used:
    /// 12.5 is in the third band, 2.5 past its start at 10, so 2.5 / 5 = 0.5. A limit belongs to
    /// the higher gear, and from 25 up the top gear holds at ratio 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(4.99f, 1, 0.998f)]
    [InlineData(5f, 2, 0f)]
    [InlineData(12.5f, 3, 0.5f)]
    [InlineData(20f, 5, 0f)]
    [InlineData(24.9f, 5, 0.98f)]
    [InlineData(25f, 5, 1f)]
    [InlineData(40f, 5, 1f)]
    public void GearsAndRatioFollowFiveWideBands(float speed, int gear, float ratio)
    {
        var (g, r) = MotoController.GearFromSpeed(speed, 5);
        Assert.Equal(gear, g);
        Assert.Equal(ratio, r, 1e-3f);
    }

    /// <summary>
    /// A half goes to the even neighbour, so 12.5 reads 12 while 13.5 reads 14.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(0f, "0")]
    [InlineData(97.6f, "98")]
    public void SpeedReadoutRoundsHalvesToEven(float kmh, string text) => Assert.Equal(text, MotoController.SpeedReadout(kmh));

    /// <summary>
    /// The rows agree with one over the sum of both frictions, capped at one: 1 + 1 gives 0.5 and 2
    /// + 2 gives 0.25. The row with two zeros has to give 1, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.25f, 1f)]
    [InlineData(2f, 2f, 0.25f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0.4f, 1f)]
    public void GripFactorKeepsTheShareOfSidewaysVelocity(float staticFriction, float dynamicFriction, float factor) =>
        Assert.Equal(factor, WheelFrictionSettings.GripFactor(new Vector2(staticFriction, dynamicFriction)), 1e-5f);

    [Fact]
    public void RecordsStartWithTheirDefaults()
    {
        var lum = new LUMCONFIG();
        Assert.Equal((5f, 5f, 15f, 90f, 0f, 5f, 90f, 90f),
            (lum.WheelieBrakeForce, lum.WheelieMultiplier, lum.WheelieDrag, lum.wheelieAngularMultiplier, lum.StoppieBrakeForce, lum.StoppieMultiplier, lum.StoppieDrag, lum.StoppieAngularMultiplier));
        Assert.Equal(0.14f, new MotoGeometry().pedalSpeed);
        using var world = new Engine.Core.World();
        // Setting the visual wheel alone does not make a secondary front wheel.
        Assert.False(new MotoGeometry { secondaryFVisualWheel = world.CreateObject("x") }.HasSecondaryFrontWheel);
    }

    /// <summary>
    /// From a resting height of 2, a pitch of 10 gives 1.5 and 19 gives 1.05. Both ends are outside
    /// the window: at 0 and at 20 no scale is returned.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f)]
    [InlineData(0f, null)]
    [InlineData(20f, null)]
    [InlineData(25f, null)]
    [InlineData(19f, 1.05f)]
    public void RearSpringSquashesOnlyInsideTheTwentyDegreeWindow(float pitch, float? y)
    {
        var scale = MotoSuspensionManager.SpringScale(new Vector3(1f, 2f, 1f), pitch);
        Assert.Equal(y, scale?.Y is float v ? MathF.Round(v, 4) : null);
    }

    [Fact]
    public void SwingArmAngleIsUnsignedAndZeroBelowTheThreshold()
    {
        // The rest pose is deliberately turned, so an angle measured from identity instead of from
        // rest would come out wrong.
        var rest = Quat.Euler(3f, 0f, 0f);
        Assert.Equal(12f, MotoSuspensionManager.AngleBetween(rest, rest * Quat.AngleAxis(12f, Vector3.UnitX)), 1e-2f);
        Assert.Equal(12f, MotoSuspensionManager.AngleBetween(rest, rest * Quat.AngleAxis(-12f, Vector3.UnitX)), 1e-2f);
        Assert.Equal(0f, MotoSuspensionManager.AngleBetween(rest, rest * Quat.AngleAxis(0.1f, Vector3.UnitX)));
    }

    /// <summary>
    /// Exactly -30 is not enough and -30.01 is. The input must be held as well, and spin the other
    /// way does not count.
    /// </summary>
    [Theory]
    [InlineData(true, -30f, false)]
    [InlineData(true, -30.01f, true)]
    [InlineData(true, -80f, true)]
    [InlineData(false, -80f, false)]
    [InlineData(true, 40f, false)]
    public void StoppieGateIsStrict(bool input, float spin, bool helped) => Assert.Equal(helped, MotoController.StoppieHelped(input, spin));
}
