/*
 * Tests the physics world through small scenes: contacts and friction, ignored pairs, compound
 * bodies, rays and triggers. Each test builds its scene with a PhysicsScene, advances it by steps
 * or seconds, and compares positions, speeds, hits or events with values worked out from the
 * geometry. VectorTolerance lets the collision and ray tests compare points and normals that are
 * only nearly equal. The trigger tests attach a Recorder to an object and compare the events it
 * noted.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class CollisionTests
{
    /// <summary>
    /// A box holds when the friction is above tan 20° ≈ 0.364, so 0.6 holds and 0.1 slides.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.1f, true)]
    public void BoxOnSlopeHoldsOrSlidesPerFriction(float friction, bool slides)
    {
        using var s = new PhysicsScene();
        const float slope = 20f;
        var tilt = Quat.AngleAxis(slope, Vector3.UnitZ);
        var material = new PhysicsMaterial(friction, friction);
        s.StaticBox(Vector3.Zero, new Vector3(40, 1, 4), tilt, material);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // The slab and the box each reach 0.5 m along the tilted up direction, so at 1 m the box
        // starts just touching the slope.
        var box = s.Box(up * 1.0f, new Vector3(1, 1, 1), 1f, tilt, material);
        s.Seconds(0.5f);
        var start = box.Transform.Position;
        s.Seconds(1f);
        float moved = Vector3.Distance(start, box.Transform.Position);
        if (slides)
        {
            // Sliding: a = g (sin θ − μ cos θ); it was already moving when timing began, so compare speeds.
            float rad = slope * MathF.PI / 180f;
            // With friction 0.1 this gives about 2.43 m/s². The box has then slid for 0.5 + 1 =
            // 1.5 s, so about 3.65 m/s is expected, give or take a fifth.
            float a = 9.81f * (MathF.Sin(rad) - friction * MathF.Cos(rad));
            Assert.InRange(box.Velocity.Length(), 1.5f * a * 0.8f, 1.5f * a * 1.2f);
        }
        else
        {
            Assert.InRange(moved, 0f, 0.01f);
        }
    }

    /// <summary>
    /// All three boxes share one material object. Changing it while the scene runs must reach both
    /// resting bodies, which get no push to set them going.
    /// </summary>
    [Fact]
    public void MaterialChangesTakeEffectForEverySharer()
    {
        using var s = new PhysicsScene();
        var tilt = Quat.AngleAxis(20f, Vector3.UnitZ);
        var grippy = new PhysicsMaterial(0.8f, 0.8f);
        s.StaticBox(Vector3.Zero, new Vector3(40, 1, 10), tilt, grippy);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var a = s.Box(up, Vector3.One, 1f, tilt, grippy);
        var b = s.Box(up + new Vector3(0, 0, 3), Vector3.One, 1f, tilt, grippy);
        s.Seconds(0.5f);
        Assert.InRange(a.Velocity.Length(), 0f, 0.02f);
        // 0.05 is far below tan 20°, so both boxes should reach about 1.45 m/s in the next half
        // second, well above the 0.5 checked.
        grippy.StaticFriction = 0.05f;
        grippy.DynamicFriction = 0.05f;
        s.Seconds(0.5f);
        Assert.True(a.Velocity.Length() > 0.5f);
        Assert.True(b.Velocity.Length() > 0.5f);
    }

    [Fact]
    public void IgnoredPairsAndLayersPassThrough()
    {
        using var s = new PhysicsScene();
        var floor = s.StaticBox(Vector3.Zero, new Vector3(10, 1, 10));
        var ignored = s.Sphere(new Vector3(-2, 2, 0), 0.5f);
        var layered = s.Sphere(new Vector3(2, 2, 0), 0.5f);
        // This third sphere has no exception set, so it proves that the floor does hold what isn't
        // ignored.
        var resting = s.Sphere(new Vector3(0, 2, 0), 0.5f);
        layered.SceneObject.Layer = 8;
        s.Physics.IgnoreCollision(ignored.GetComponent<SphereCollider>()!, floor);
        // Only the sphere moved to layer 8 is affected; the other sphere falls through because of
        // its single ignored pair.
        s.Physics.Layers.IgnoreLayerCollision(0, 8);
        s.Seconds(1.5f);
        Assert.True(ignored.Transform.Position.Y < -2f);
        Assert.True(layered.Transform.Position.Y < -2f);
        // The floor's top is at 0.5 and the radius adds another 0.5.
        Assert.Equal(1f, resting.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// Standing up, the capsule's centre rests at half its height, 1 m; lying along X (0) or Z (2),
    /// it rests at its radius, 0.25 m.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0.25f)]
    [InlineData(2, 0.25f)]
    public void CapsuleRestsAlongItsAxis(int direction, float restingHeight)
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var o = s.World.CreateObject("capsula", new Vector3(0, 1.5f, 0));
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        capsule.Direction = direction;
        var rb = o.AddComponent<Rigidbody>();
        // Without this the upright capsule could topple and rest at the height of a lying one.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        s.Seconds(1.5f);
        Assert.Equal(restingHeight, rb.Transform.Position.Y, 0.02f);
        // For a lying capsule the ray comes down 0.9 m out along its axis. That is inside its half
        // length of 1 m but far outside its radius, so a capsule lying along the wrong axis would
        // be missed.
        Assert.True(s.Physics.Raycast(new Vector3(0.9f * (direction == 0 ? 1 : 0), 5, 0.9f * (direction == 2 ? 1 : 0)), -Vector3.UnitY, out var hit));
        Assert.Same(capsule, hit.Collider);
    }

    [Fact]
    public void CompoundBodyCarriesChildColliders()
    {
        using var s = new PhysicsScene();
        s.StaticBox(Vector3.Zero, new Vector3(20, 1, 20));
        var root = s.World.CreateObject("carro", new Vector3(0, 3, 0));
        var rb = root.AddComponent<Rigidbody>();
        var child = root.CreateChild("roda", new Vector3(0, -1, 0));
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Seconds(2f);
        // The collider sits on the child, yet it belongs to the body on the parent, which has no
        // collider of its own.
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The body rests on its child sphere: the root sits 1 m above the sphere's centre.
        Assert.Equal(2f, root.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void RaysNameTheColliderOfABodyTheyMeetNotJustOneOfTheBodys()
    {
        using var s = new PhysicsScene();
        var root = s.World.CreateObject("carro", new Vector3(0, 3, 0));
        var rb = root.AddComponent<Rigidbody>();
        // Being kinematic, the body doesn't fall, so the rays below can use the positions it was
        // built with.
        rb.IsKinematic = true;
        // The three parts stand 2 m apart along X, so each ray can meet only one of them and the
        // hit must name that very part.
        var wheel = root.CreateChild("roda", new Vector3(0, -1, 0)).AddComponent<SphereCollider>();
        wheel.Radius = 0.5f;
        var roof = root.CreateChild("teto", new Vector3(2, 0, 0)).AddComponent<BoxCollider>();
        roof.Size = new Vector3(1, 0.2f, 1);
        var sensor = root.CreateChild("sensor", new Vector3(-2, 0, 0)).AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        s.Seconds(0.1f);
        Assert.True(s.Physics.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out var hit));
        Assert.Same(wheel, hit.Collider);
        Assert.True(s.Physics.Raycast(new Vector3(2, 6, 0), -Vector3.UnitY, out hit));
        Assert.Same(roof, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // The same ray is cast twice: triggers are left out by default and found only when asked
        // for.
        Assert.False(s.Physics.Raycast(new Vector3(-2, 6, 0), -Vector3.UnitY, out _));
        Assert.True(s.Physics.Raycast(new Vector3(-2, 6, 0), -Vector3.UnitY, out hit, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(sensor, hit.Collider);
    }

    [Fact]
    public void TriangleMeshHoldsBodiesAndAnswersRays()
    {
        using var s = new PhysicsScene();
        var ground = s.World.CreateObject("chao");
        var mesh = ground.AddComponent<MeshCollider>();
        // The quad rises from y = 0 at z = -10 to y = 2 at z = 10, so its height is 1 + z / 10.
        // Both triangles are wound so that their normals point up.
        mesh.SetMesh([new(-10, 0, -10), new(10, 0, -10), new(10, 2, 10), new(-10, 2, 10)], [0, 2, 1, 0, 3, 2]);
        var ball = s.Sphere(new Vector3(0, 3, 0), 0.5f);
        s.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y > 1f);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, -10), Vector3.UnitZ, out _) is false);
        Assert.True(s.Physics.Raycast(new Vector3(6, 10, -4), -Vector3.UnitY, out var hit));
        // At z = -4 the surface is at 1 - 0.4 = 0.6, and 10 - 0.6 = 9.4.
        Assert.Equal(9.4f, hit.Distance, 1e-3f);
        Assert.Same(mesh, hit.Collider);
        Assert.Null(hit.Rigidbody);
        // A rise of 1 in 10 along Z tilts the normal back by the same ratio, which gives (0, 10,
        // -1) before normalising.
        Assert.Equal(Vector3.Normalize(new Vector3(0, 10, -1)), hit.Normal, new VectorTolerance(1e-3f));
    }
}

public class RaycastTests
{
    /// <summary>
    /// Along +Z from the origin stand the trigger at 5, the hidden box at 7 and the wall at 10.
    /// Each option lets the ray stop at a nearer one, so the collider that is hit tells which
    /// filter was at work.
    /// </summary>
    [Fact]
    public void EdgeCases()
    {
        using var s = new PhysicsScene();
        var inner = s.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), name: "dentro");
        var wall = s.StaticBox(new Vector3(0, 0, 10), new Vector3(4, 4, 1), name: "parede");
        var far = s.StaticBox(new Vector3(0, 0, -5000), new Vector3(4, 4, 1), name: "longe");
        var trigger = s.StaticBox(new Vector3(0, 0, 5), new Vector3(4, 4, 1), name: "gatilho");
        trigger.IsTrigger = true;
        var hidden = s.StaticBox(new Vector3(0, 0, 7), new Vector3(4, 4, 1), name: "escondido");
        hidden.SceneObject.Layer = PhysicsWorld.IgnoreRaycastLayer;

        // Starting inside a box: that box is skipped, the trigger and the hidden layer too.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point, new VectorTolerance(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new VectorTolerance(1e-3f));

        // Including triggers doesn't lift the layer filter, and the wider layer mask below doesn't
        // include triggers.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: PhysicsWorld.AllLayers));
        Assert.Same(hidden, hit.Collider);

        // Unlimited length reaches far; a limit short of the wall misses.
        Assert.True(s.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ * 3f, out hit));
        Assert.Same(far, hit.Collider);
        // The direction has length 3, yet the distance is in world units: 5000 less half the
        // thickness of 1.
        Assert.Equal(4999.5f, hit.Distance, 0.05f);
        // The wall's face is at 9.5, just beyond the limit of 9.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 9f));

        // Nothing below, and no direction at all.
        Assert.False(s.Physics.Raycast(new Vector3(0, 0, 10), -Vector3.UnitY * 0, out _));
        // The ray before this one has a zero direction and must count as a miss rather than fail.
        Assert.False(s.Physics.Raycast(new Vector3(100, 0, 0), -Vector3.UnitY, out _));
        Assert.NotNull(inner);
    }

    [Fact]
    public void RayFromAWheelCentreSkipsTheWheelAndFindsTheGround()
    {
        using var s = new PhysicsScene();
        var ground = s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var wheel = s.Sphere(new Vector3(0, 0.3f, 0), 0.3f);
        s.Steps(1);
        // The ray starts inside the sphere, which is skipped, so the distance to the ground equals
        // the height of the wheel's centre.
        Assert.True(s.Physics.Raycast(wheel.Transform.Position, -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(wheel.Transform.Position.Y, hit.Distance, 1e-3f);
    }

    [Fact]
    public void MovedStaticColliderIsFoundAtItsNewPlace()
    {
        using var s = new PhysicsScene();
        var box = s.StaticBox(Vector3.Zero, Vector3.One);
        s.Steps(1);
        box.Transform.Position = new Vector3(50, 0, 0);
        // A step runs after the move and before the rays. The old place must then be empty as well
        // as the new one filled.
        s.Steps(1);
        Assert.False(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(s.Physics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// Uses the single Raycast as the reference for the batched Raycasts: the same random rays go
    /// through both, and hit or miss, distance and point must agree.
    /// </summary>
    [Fact]
    public void RaysCastTogetherReportWhatEachWouldAlone()
    {
        using var s = new PhysicsScene();
        // A bumpy floor of triangles, boxes and balls lying on it and above it, a trigger and a hidden box, and bodies both
        // around and beside the rays' origins.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Nine by nine vertices, 2 m apart, cover -8 to 8 on both axes.
        for (int z = 0; z <= 8; z++)
        {
            for (int x = 0; x <= 8; x++)
                vertices.Add(new Vector3(-8 + 2 * x, 0.3f * MathF.Sin(x * 1.7f + z), -8 + 2 * z));
        }
        for (int z = 0; z < 8; z++)
        {
            for (int x = 0; x < 8; x++)
            {
                // A row holds nine vertices, so a + 9 is the neighbour one row further along Z.
                // The order a, c, b and b, c, d makes both triangles face up.
                int a = z * 9 + x, b = a + 1, c = a + 9, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        s.World.CreateObject("chão").AddComponent<MeshCollider>().SetMesh(vertices, indices);
        s.StaticBox(new Vector3(1, 0.5f, 1), new Vector3(1, 1, 1), Quat.Euler(0, 30, 10), name: "caixa");
        s.StaticBox(new Vector3(-2, 1, 0), new Vector3(2, 0.2f, 2), name: "gatilho").IsTrigger = true;
        s.StaticBox(new Vector3(0, 1.5f, -2), new Vector3(2, 0.2f, 2), name: "escondido").SceneObject.Layer = PhysicsWorld.IgnoreRaycastLayer;
        // The fixed seed gives the same bodies and rays on every run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(rng.NextSingle() * 8 - 4, 0.5f + rng.NextSingle() * 2, rng.NextSingle() * 8 - 4);
            var body = i % 2 == 0 ? s.Sphere(at, 0.2f + 0.3f * rng.NextSingle()) : s.Box(at, new Vector3(0.5f, 0.3f, 0.8f), rotation: Quat.Euler(0, 40 * i, 15));
            // Kinematic bodies stay where they were put, even where they overlap others.
            body.IsKinematic = true;
        }
        s.Steps(2);

        // Both arrays are reused in every round, so a ray that misses has to clear the hit left
        // there by the round before.
        var rays = new RayQuery[6];
        var hits = new RaycastHit?[rays.Length];
        int met = 0;
        foreach (var triggers in new[] { QueryTriggerInteraction.Ignore, QueryTriggerInteraction.Collide })
        {
            for (int round = 0; round < 300; round++)
            {
                var centre = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 3, rng.NextSingle() * 8 - 4);
                for (int i = 0; i < rays.Length; i++)
                {
                    var dir = i == 0 ? -Vector3.UnitY : new Vector3(rng.NextSingle() - 0.5f, -rng.NextSingle(), rng.NextSingle() - 0.5f);
                    // Mixes unlimited, short and random lengths within each batch, so one ray's
                    // limit must not affect another's.
                    float length = (i % 3) switch { 0 => float.PositiveInfinity, 1 => 0.5f, _ => 6f * rng.NextSingle() };
                    // Each origin lies within 1 m of the centre on X and on Z, so at most about
                    // 1.41 m away. The factor 1 + i gives directions of unequal length, which must
                    // not change the distances.
                    rays[i] = new RayQuery(centre + new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 2f, dir * (1 + i), length);
                }
                s.Physics.Raycasts(rays, hits, reach: 1.5f, triggers: triggers);
                for (int i = 0; i < rays.Length; i++)
                {
                    bool alone = s.Physics.Raycast(rays[i].Origin, rays[i].Direction, out var hit, rays[i].MaxDistance, triggers: triggers);
                    Assert.Equal(alone, hits[i].HasValue);
                    if (!alone)
                        continue;
                    met++;
                    Assert.Equal(hit.Distance, hits[i]!.Value.Distance, 1e-5f);
                    Assert.Equal(hit.Point, hits[i]!.Value.Point, new VectorTolerance(1e-4f));
                }
            }
        }
        // Of the 2 × 300 × 6 = 3600 rays more than 1000 must hit, since agreement on misses alone
        // would prove little.
        Assert.True(met > 1000, $"only {met} rays met something");
    }

    [Fact]
    public void HitReportsTheBodyOfACompoundCollider()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(0, 0, 0), Vector3.One);
        rb.UseGravity = false;
        // No step has run yet, so the body must be found by rays as soon as it is created.
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must have equal hashes, and nearly equal ones would hash
    /// differently, so all share one value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class TriggerTests
{
    /// <summary>
    /// Writes down the other collider's name and tag at the moment of the event, so both must still
    /// be readable then.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name} {other.Tag}");

        protected override void OnTriggerLeave(Collider other) => Events.Add($"leave {other.Name} {other.Tag}");
    }

    [Fact]
    public void BodyFallingThroughATriggerEntersAndLeavesOnce()
    {
        using var s = new PhysicsScene();
        // The zone spans y = 4 to 6 and the ball starts at 9, so it begins outside and falls right
        // through.
        var zone = s.StaticBox(new Vector3(0, 5, 0), new Vector3(4, 2, 4), name: "Posto");
        zone.IsTrigger = true;
        zone.SceneObject.Tag = "Posto";
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();
        var ball = s.Sphere(new Vector3(0, 9, 0), 0.5f);
        ball.SceneObject.Name = "Moto";
        ball.SceneObject.Tag = "Moto";
        var ballLog = ball.SceneObject.AddComponent<Recorder>();
        s.Seconds(2.5f);
        // Each side hears about the other one, once on entering and once on leaving.
        Assert.Equal(["enter Moto Moto", "leave Moto Moto"], zoneLog.Events);
        Assert.Equal(["enter Posto Posto", "leave Posto Posto"], ballLog.Events);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void LeaveComesWhenEitherSideIsDisabledOrDestroyed()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(Vector3.Zero, new Vector3(4, 4, 4), name: "zona");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();
        var a = s.Box(Vector3.Zero, Vector3.One);
        // Kinematic bodies stay inside the zone, so a leave event can only come from what the test
        // does to them.
        a.IsKinematic = true;
        a.SceneObject.Name = "a";
        var b = s.Box(new Vector3(1, 0, 0), Vector3.One);
        b.IsKinematic = true;
        b.SceneObject.Name = "b";
        s.Steps(2);
        // Sorted, because the order in which the two bodies are reported isn't part of the check.
        Assert.Equal(["enter a Untagged", "enter b Untagged"], zoneLog.Events.Order());
        zoneLog.Events.Clear();

        // One body loses only its collider and the other is destroyed outright. Both must be
        // reported as left, the destroyed one still with its name and tag.
        a.GetComponent<BoxCollider>()!.Enabled = false;
        s.World.Destroy(b.SceneObject);
        s.Steps(3);
        Assert.Equal(["leave a Untagged", "leave b Untagged"], zoneLog.Events.Order());

        zoneLog.Events.Clear();
        // Enabling the collider inside the zone counts as a new entry. Then the zone itself is
        // switched off, and its own recorder must still hear the leave. This list isn't sorted,
        // since the enter has to come first.
        a.GetComponent<BoxCollider>()!.Enabled = true;
        s.Steps(1);
        zone.SceneObject.SetActive(false);
        s.Steps(1);
        Assert.Equal(["enter a Untagged", "leave a Untagged"], zoneLog.Events);
    }
}
