/*
 * Throws the rider with a launch, watches the wheels of the fallen bike for four seconds, then
 * calls Respawn and rides off under throttle. Both bikes are tried, each from where it lies and
 * from 0.45 m lower.
 */
using System.Numerics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Bike;

/// <summary>A crash on the test ground, the riderless bike lying on its rims, and the rider getting back on.</summary>
public class GetBackOnTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(0, 0.45f)]
    [InlineData(1, 0.45f)]
    public void TheFallenBikeKeepsItsWheelsOutOfTheRoadAndGettingBackOnStandsItUpClearToRide(int bike, float sunk)
    {
        using var f = new RideFixture(bike);
        var status = f.Root.GetComponent<MotoStatus>()!;
        var g = f.Moto.motoGeometry;
        var wheels = new[] { g.fPhysicsWheel!, g.rPhysicsWheel! };
        float radius = wheels[0].GetComponent<SphereCollider>()!.Radius;
        f.Launch(22f);
        // Zeroed before any frame of the fall runs, so no time without checks is left to shield
        // the rider from the jolt of the launch.
        status.safeTime = 0f;
        float lowest = float.MaxValue;
        f.Hold(4f, eachFrame: () => lowest = MathF.Min(lowest, wheels.Min(w => w.Transform.Position.Y)));
        Assert.True(status.IsDislodged, "the jolt of the launch throws the rider");
        output.WriteLine($"bike {bike}: lowest wheel centre {lowest:F3} m while lying, up {f.Root.Transform.Up.Y:F2}");
        Assert.True(lowest > 0.02f, $"a wheel sank to {lowest:F3} m while the rider was off");

        // However the bike lies, even pushed into the road, getting back on must not leave a wheel inside it.
        f.Root.Transform.Position -= new Vector3(0f, sunk, 0f);
        f.Root.GetComponentInChildren<MotoAnimController>()!.Respawn();
        // The wheel colliders and the upright pose are read only after a full frame has run on the
        // respawned bike.
        f.Step(GameStep.Frame);
        Assert.All(wheels, w => Assert.True(w.GetComponent<SphereCollider>()!.Enabled));
        Assert.True(f.Root.Transform.Up.Y > 0.99f, $"standing up {f.Root.Transform.Up.Y:F3}");
        // Centre height minus radius is the height of the tyre's lowest point: at most 1 cm into
        // the road, at most 5 cm above the lift's clearance.
        Assert.All(wheels, w => Assert.InRange(w.Transform.Position.Y - radius, -0.01f, GetBackOnLift.Clearance + 0.05f));

        f.Hold(3f, 2f);
        output.WriteLine($"bike {bike}, pushed {sunk} m down: {f.Speed * 3.6f:F1} km/h after 3 s of throttle");
        Assert.True(f.Speed * 3.6f > 20f, $"only {f.Speed * 3.6f:F1} km/h after 3 s of throttle");
        Assert.False(status.IsDislodged);
    }
}
