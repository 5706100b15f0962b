/*
 * Throws bikes, a ragdoll and a bag out of a small town, or gives a bike a broken pose, and checks
 * that the safety net brings them back to a spawn point. Town builds the scene for each test, with
 * its log going to a sink whose warnings tell what was caught and where it was put. The tests then
 * disturb the scene, step it and check place, pose and warnings; the bikes brought back must also
 * ride off under throttle.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Bike;

/// <summary>The safety net on the test ground: two spawn points, a 60 m playable square and a kill height 20 m down.</summary>
public class SafetyNetTests(ITestOutputHelper output)
{
    private static readonly Vector3 EastSpawn = new(20f, 0.3f, 0f);
    private static readonly Vector3 WestSpawn = new(-20f, 0.3f, 0f);

    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Spawn points and net are added in beforeStart, after the ground and the bike are built but
    /// before the first frame, so they are there when stepping begins.
    /// </summary>
    private RideFixture Town() => new(0, log: new Logger(_log), beforeStart: root =>
    {
        var world = root.World;
        foreach (var (name, at, heading) in new[] { ("Spawner Leste", EastSpawn, 90f), ("Spawner Oeste", WestSpawn, 0f) })
        {
            var spawn = world.CreateObject(name, at);
            spawn.Tag = PlayerSpawner.SpawnerTag;
            spawn.Transform.Rotation = Quat.Euler(0f, heading, 0f);
        }
        world.CreateObject("Rede").AddComponent(new SafetyNet { HalfSize = 60f, KillHeight = -20f });
    });

    /// <summary>
    /// The rows leave by the kill height (y -30 under -20), by the east side (x 75 over 60) and by
    /// the south side (z -70); in the last the east spawn is taken, so the west one with its
    /// heading of 0 is due.
    /// </summary>
    [Theory]
    [InlineData(5f, -30f, 2f, 90f)]
    [InlineData(75f, 3f, 10f, 90f)]
    [InlineData(-30f, 3f, -70f, 0f)]
    [InlineData(75f, 3f, 10f, 0f, true)]
    public void ABikeThatLeavesTheTownGoesBackWholeToTheNearestFreeSpawnUprightStillAndRideable(float x, float y, float z, float spawnHeading, bool eastTaken = false)
    {
        using var f = Town();
        // The bike tag on an object standing on the spawn point is enough to make it count as
        // taken.
        if (eastTaken)
            f.World.CreateObject("Outra moto", EastSpawn).Tag = Game.Content.Bikes.BikeBuilder.BikeTag;
        // The spawns mirror each other at x 20 and -20, so the sign of x alone tells the nearer
        // one: from x 5 it is 15 m to the east against 25 m to the west.
        bool east = x > 0f && !eastTaken;
        var nearest = east ? EastSpawn : WestSpawn;
        var status = f.Root.GetComponent<MotoStatus>()!;
        // Flung out of the town; the moment of the fling itself is no crash.
        status.safeTime = 0.05f;
        f.Root.Transform.SetPositionAndRotation(new Vector3(x, y, z), Quat.Euler(40f, 10f, 70f));
        foreach (var body in f.Root.GetComponentsInChildren<Rigidbody>())
            body.Velocity = new Vector3(0f, -10f, 25f);
        f.Step(1f);
        var at = f.Root.Transform.Position;
        var v = f.Moto.rb!.Velocity;
        // Leaves out the vertical speed, which the springs still produce after the drop.
        float rolling = new Vector2(v.X, v.Z).Length();
        output.WriteLine($"bike back at {at}, up {f.Root.Transform.Up.Y:F3}, rolling at {rolling:F2} m/s, yaw {Quat.ToEuler(f.Root.Transform.Rotation).Y:F0}°");
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(nearest.X, nearest.Z)), 0f, 0.5f);
        Assert.True(f.Root.Transform.Up.Y > 0.99f, "upright");
        Assert.InRange(Angles.DeltaAngle(spawnHeading, Quat.ToEuler(f.Root.Transform.Rotation).Y), -3f, 3f);
        // Still, apart from the springs settling under the drop onto the wheels.
        Assert.True(rolling < 0.2f, $"still rolling at {rolling:F2} m/s");
        var wheels = new[] { f.Moto.motoGeometry.fPhysicsWheel!, f.Moto.motoGeometry.rPhysicsWheel! };
        // The wheels are bodies of their own, so their distance shows that they came along with
        // the root.
        Assert.All(wheels, w => Assert.InRange(Vector3.Distance(w.Transform.Position, at), 0f, 1.6f));
        Assert.False(status.IsDislodged, "the stop threw the rider");
        // Single also fails on a second warning, so the bike must be caught once and stay put.
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("left the town") && m.Contains(east ? "Spawner Leste" : "Spawner Oeste"));

        f.Hold(2f, 2f);
        Assert.True(f.Speed > 4f, $"after 2 s of throttle the bike rides at {f.Speed:F1} m/s");
        Assert.False(status.IsDislodged);
    }

    [Fact]
    public void AThrownRiderAndALooseBagGoBackOnTheirOwnAndABikeInBoundsStaysWhereItIs()
    {
        using var f = Town();
        var status = f.Root.GetComponent<MotoStatus>()!;
        f.Launch(20f);
        // Launch has just set 0.3 s of protection; clearing it after the call lets the jolt throw
        // the rider.
        status.safeTime = 0f;
        f.Step(0.5f);
        Assert.True(status.IsDislodged, "the jolt of the launch throws the rider");
        var ragdoll = status.instantiatedRagdoll!;
        var hips = ragdoll.Transform.GetChild(0);
        // x and z are inside the 60 m square, so only the depth of -40 puts the ragdoll out of
        // bounds. The bag below is out by x 90 instead.
        hips.Position = new Vector3(-45f, -40f, 30f);
        var bag = f.World.Instantiate(status.BagTemplate!, new Vector3(90f, 2f, 0f), Quaternion.Identity);
        f.Step(0.5f);
        Assert.InRange(Vector2.Distance(new Vector2(hips.Position.X, hips.Position.Z), new Vector2(WestSpawn.X, WestSpawn.Z)), 0f, 1f);
        Assert.InRange(hips.Position.Y, -0.5f, 2f);
        // Only the hips were moved by hand; the other limbs must end up around them, not stay
        // behind.
        Assert.All(ragdoll.GetComponentsInChildren<Rigidbody>(), b => Assert.InRange(Vector3.Distance(b.Transform.Position, hips.Position), 0f, 2.5f));
        Assert.InRange(Vector2.Distance(new Vector2(bag.Transform.Position.X, bag.Transform.Position.Z), new Vector2(EastSpawn.X, EastSpawn.Z)), 0f, 1f);
        var bikeAt = f.Root.Transform.Position;
        Assert.All([EastSpawn, WestSpawn], spawn => Assert.True(Vector3.Distance(bikeAt, spawn) > 5f, $"the bike in bounds was moved to {bikeAt}"));
        var caught = _log.Messages(LogLevel.Warning).Where(m => m.Contains("left the town")).ToList();
        output.WriteLine(string.Join("\n", caught));
        // One warning for the ragdoll and one for the bag; a third would mean that the bike was
        // caught too.
        Assert.Equal(2, caught.Count);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("velocity")]
    [InlineData("rotation")]
    public void ABikeWithANonFinitePoseNeverReachesTheSolverAndGoesBackToASpawnPointRideable(string broken)
    {
        using var f = Town();
        f.Step(0.5f);
        var wheel = f.Moto.motoGeometry.rPhysicsWheel!;
        // Position and rotation are broken on the root, velocity on the rear wheel's body alone,
        // so one bad part must be enough to bring back the whole bike.
        switch (broken)
        {
            case "position": f.Root.Transform.Position = new Vector3(float.NaN, 1f, 0f); break;
            case "velocity": wheel.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, float.PositiveInfinity, 0f); break;
            default: f.Root.Transform.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f); break;
        }
        // Every step of the way, not only at the end: a non-finite number the solver saw once spreads to everything it touches.
        for (int i = 0; i < 30; i++)
        {
            f.Step(1f / 30f);
            // A NaN or infinity in any component makes the sum of the two lengths non-finite, so
            // one test covers position and velocity of a body.
            Assert.All(f.World.FindComponents<Rigidbody>(), b => Assert.True(float.IsFinite(b.Transform.Position.Length() + b.Velocity.Length()), $"{b.SceneObject.Name} at {b.Transform.Position}"));
        }
        var at = f.Root.Transform.Position;
        // Either spawn point will do, as a NaN position has no nearest one.
        Assert.InRange(new[] { EastSpawn, WestSpawn }.Min(s => Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(s.X, s.Z))), 0f, 0.5f);
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("non-finite pose") && m.Contains("put back at Spawner"));
        Assert.False(f.Root.GetComponent<MotoStatus>()!.IsDislodged);
        f.Hold(2f, 2f);
        Assert.True(f.Speed > 4f, $"after 2 s of throttle the bike rides at {f.Speed:F1} m/s");
    }
}
