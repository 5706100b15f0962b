/*
 * Runs each bike under full throttle into a wall, then checks both halves of the crash: the
 * handover at the moment the rider is thrown, and the riderless bike coming to rest three seconds
 * later.
 */
using System.Numerics;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Bike;

/// <summary>Riding flat out into a wall on the test ground throws the rider and leaves the bike lying on its side.</summary>
public class WallCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// The wall's centre. It is 1 m thick, so the bike meets its face at z = 39.5.
    /// </summary>
    private const float WallZ = 40f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RidingIntoAWallThrowsTheRiderAndTheBikeEndsOnItsSide(int bike)
    {
        using var f = new RideFixture(bike, beforeStart: root =>
        {
            var wall = root.World.CreateObject("Muro", new Vector3(0f, 1.5f, WallZ));
            wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 3f, 1f);
        });
        var status = f.Root.GetComponent<MotoStatus>()!;
        // Gives the controller a readout to write to, so the test can see it fall back to "0"
        // after the crash.
        var readout = f.Moto.painel = f.World.CreateObject("Painel").AddComponent<Text>();
        float hitSpeed = 0f;
        f.Hold(8f, 2f, eachFrame: () =>
        {
            // Overwritten every frame until the rider is thrown, so it keeps the last speed before
            // the crash instead of the speed of the wreck.
            if (!status.dislodged.Value)
                hitSpeed = f.Speed;
        });
        output.WriteLine($"bike {bike}: thrown at {hitSpeed * 3.6f:F1} km/h");
        Assert.True(status.dislodged.Value, "the rider stays on after hitting the wall");
        Assert.True(hitSpeed > 10f, $"thrown at {hitSpeed:F1} m/s, before the wall");
        Assert.False(f.Moto.Enabled);
        Assert.Equal("0", readout.Value);
        // The throw swaps colliders: the inactive set comes on while the front wheel's sphere goes
        // off.
        Assert.True(status.inactiveColliders!.ActiveSelf);
        Assert.False(f.Moto.motoGeometry.fPhysicsWheel!.GetComponent<SphereCollider>()!.Enabled);
        f.Step(3f);
        output.WriteLine($"bike {bike} after 3 s: up {f.Root.Transform.Up.Y:F2}, speed {f.Speed:F2} m/s, height {f.Root.Transform.Position.Y:F2} m");
        // Up.Y is the cosine of the tilt, so below 0.5 the bike leans more than 60°.
        Assert.True(f.Root.Transform.Up.Y < 0.5f, $"the riderless bike stands (up {f.Root.Transform.Up.Y:F2})");
        Assert.True(f.Speed < 0.2f, $"the riderless bike still moves at {f.Speed:F2} m/s");
        Assert.True(f.Root.Transform.Position.Y > -0.1f, "the bike sank into the ground");
    }
}
