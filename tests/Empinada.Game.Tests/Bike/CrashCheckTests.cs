/*
 * Puts a MotoStatus on a weightless body and checks when it raises its dislodged flag. Ride writes
 * a rotation and a velocity, steps the world one frame and returns the flag. A frame is judged
 * against the one before it, so the order of Ride calls matters: a test first climbs to its
 * starting speed or angle in steps below both thresholds, then makes the step it is about. xUnit
 * builds a new instance for each case, so no speed or flag carries over between cases.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Tests.Bike;

/// <summary>The owner's crash checks on a bare body whose speed and rotation each frame are set by the test.</summary>
public sealed class CrashCheckTests : IDisposable
{
    private const float Frame = GameStep.Frame;
    private const float Impact = 4f;
    /// <summary>
    /// In degrees per second, so at 60 frames a second a turn of more than about 16.7° in one frame
    /// exceeds it.
    /// </summary>
    private const float Spin = 1000f;

    private readonly World _world = new(new WorldOptions { Seed = 1 });
    private readonly Rigidbody _body;
    private readonly MotoStatus _status;

    public CrashCheckTests()
    {
        var bike = _world.CreateObject("Moto");
        _body = bike.AddComponent(new Rigidbody { Mass = 150f, UseGravity = false, AngularDrag = 0f });
        _status = bike.AddComponent(new MotoStatus { impactThreshold = Impact, angularThreshold = Spin });
        // One frame at rest uses up the first check, so a test's first Ride is compared with a
        // standing body.
        _world.Step(Frame);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>One frame at <paramref name="speed"/> m/s forward, turned <paramref name="pitch"/> degrees nose up and <paramref name="yaw"/> degrees round.</summary>
    private bool Ride(float speed, float pitch = 0f, float yaw = 0f)
    {
        var rotation = Quat.Euler(-pitch, yaw, 0f);
        _body.Transform.Rotation = rotation;
        // The velocity turns with the nose, so a turn also changes the velocity. At the 3 m/s used
        // by the angle tests, a 17.5° turn changes it by only about 0.9 m/s, well under Impact,
        // which leaves the angle checks to decide.
        _body.Velocity = Quat.Rotate(rotation, Vector3.UnitZ) * speed;
        _body.AngularVelocity = Vector3.Zero;
        _world.Step(Frame);
        return _status.dislodged.Value;
    }

    [Theory]
    [InlineData(10f, 10f + Impact, false)]
    [InlineData(10f, 10f + Impact + 0.01f, true)]
    [InlineData(20f, 20f - Impact, false)]
    [InlineData(20f, 20f - Impact - 0.01f, true)]
    public void ASpeedChangeAboveTheImpactThresholdBetweenTwoFramesThrowsTheRiderExactlyAtItDoesNot(float from, float to, bool thrown)
    {
        // Climbs by 2 m/s a frame, half of Impact, so only the last step can throw the rider.
        for (float s = 0f; s < from; s += 2f)
            Assert.False(Ride(s));
        Assert.False(Ride(from));
        Assert.Equal(thrown, Ride(to));
    }

    [Fact]
    public void TheFirstFrameComparesAgainstStandingStillSoABikeThatAppearsFastIsThrownAtOnce()
    {
        using var world = new World(new WorldOptions { Seed = 2 });
        var bike = world.CreateObject("Moto");
        var body = bike.AddComponent(new Rigidbody { UseGravity = false, Velocity = new Vector3(0f, 0f, Impact + 1f) });
        var status = bike.AddComponent(new MotoStatus { impactThreshold = Impact, angularThreshold = Spin });
        world.Step(Frame);
        Assert.True(status.dislodged.Value);
    }

    [Fact]
    public void APitchBeyondTheLimitThrowsTheRiderAtTheLimitItDoesNot()
    {
        // Ends at 70°, so the step to 85° is 15° in a frame, or 900°/s, and stays below Spin.
        // Going there straight from level would trip the angular check instead.
        for (float p = 0f; p < 80f; p += 10f)
            Assert.False(Ride(3f, p));
        // The limit is the pitch this very rotation measures, so "at it" is exact.
        _status.AngleLimit = Quat.PitchAngle(Quat.Rotate(Quat.Euler(-85f, 0f, 0f), Vector3.UnitZ));
        Assert.False(Ride(3f, 85f));
        Assert.False(Ride(3f, 85f));
        Assert.True(Ride(3f, 85.5f));
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(17.5f, true)]
    public void TurningFasterThanTheAngularThresholdThrowsTheRider(float degreesPerFrame, bool thrown)
    {
        // 15° a frame at 60 frames a second is 900°/s; 17.5° is 1050°/s.
        Assert.False(Ride(3f));
        Assert.False(Ride(3f, yaw: 5f));
        Assert.Equal(thrown, Ride(3f, yaw: 5f + degreesPerFrame));
    }

    [Fact]
    public void GettingBackOnGivesFiveSecondsWithoutChecksThenTheyRunAgain()
    {
        Ride(0f);
        Assert.True(Ride(Impact * 3f));
        Ride(0f);
        // Clearing the flag is getting back on, and starts the grace period.
        _status.dislodged.Value = false;
        float speed = 0f;
        for (float t = 0f; t < MotoStatus.GracePeriod - 0.1f; t += Frame)
        {
            // Swings speed and pitch between 0 and 30 each frame: 30 m/s and 1800°/s, both far
            // over their thresholds.
            speed = speed == 0f ? 30f : 0f;
            Assert.False(Ride(speed, pitch: speed), $"thrown {t:F2} s into the grace period");
        }
        // The loop above stops 0.1 s early. Ten steady frames, about 0.17 s, outlast the rest of
        // the grace and leave a calm frame to compare with.
        for (int i = 0; i < 10; i++)
            Ride(speed);
        Assert.True(Ride(speed + Impact * 2f));
    }

    [Fact]
    public void AForgivenMoveIsNoCrashAndTheChecksTakeUpFromWhereItLeftTheBike()
    {
        for (float s = 0f; s <= 10f; s += 2f)
            Assert.False(Ride(s));
        _status.Forgive();
        Assert.False(Ride(40f, pitch: 30f, yaw: 90f), "the move itself");
        for (float t = Frame; t < MotoStatus.MoveGrace; t += Frame)
            Assert.False(Ride(40f, pitch: 30f, yaw: 90f));
        Assert.False(Ride(40f, pitch: 30f, yaw: 90f), "the first check after the grace compares with the bike as the move left it");
        Assert.True(Ride(40f + Impact * 2f, pitch: 30f, yaw: 90f));
    }

    [Fact]
    public void NoCheckRunsWhileTheRiderIsOff()
    {
        Ride(0f);
        Assert.True(Ride(Impact * 3f));
        // Read after the throw. The next Ride changes both speed and pitch, so a check that still
        // ran would record a new value.
        float lastSpeed = _status.lastSpeed;
        Ride(0f, pitch: 89f);
        Assert.Equal(lastSpeed, _status.lastSpeed);
        Assert.Null(_status.lastV);
    }
}
