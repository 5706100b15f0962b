using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

/// <summary>Shapes sliding fast over a floor of large triangles cross the shared edges as if the floor were one face.</summary>
public class MeshEdgeTests
{
    /// <summary>A square floor of <paramref name="cells"/> × <paramref name="cells"/> quads, each cut into two triangles, faces up.</summary>
    private static MeshCollider Floor(PhysicsScene s, float size, int cells, bool cutAlongXEqualsZ = false)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float cell = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(-size / 2 + x * cell, 0f, -size / 2 + z * cell));
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                if (cutAlongXEqualsZ)
                    indices.AddRange([a, c, d, a, d, b]);
                else
                    indices.AddRange([a, c, b, b, c, d]);
            }
        }
        var floor = s.World.CreateObject("floor").AddComponent<MeshCollider>();
        floor.SetMesh(vertices, indices);
        return floor;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARayDownExactlyOnTheEdgeTwoTrianglesShareFindsTheFloor(bool cutAlongXEqualsZ)
    {
        using var s = new PhysicsScene();
        Floor(s, 400f, 16, cutAlongXEqualsZ);
        var physics = PhysicsWorld.Of(s.World);
        var down = -Vector3.UnitY;
        var hits = new RaycastHit?[1];
        foreach (float t in (ReadOnlySpan<float>)[-137.5f, -25f, 0f, 3.125f, 60f, 190f])
        {
            // On every cell's shared edge: the x == z line, or the other diagonal.
            var origin = new Vector3(t, 5f, cutAlongXEqualsZ ? t : -t);
            Assert.True(physics.Raycast(origin, down, out var hit, 10f), $"no floor under {origin}");
            Assert.Equal(5f, hit.Distance, 3);
            physics.Raycasts([new RayQuery(origin, down, 10f)], hits);
            Assert.True(hits[0] is { Distance: > 4.99f and < 5.01f }, $"the batched cast found no floor under {origin}");
        }
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(63f)]
    [InlineData(135f)]
    public void AHeavilyLoadedBallSlidingAtSpeedIsNeverThrownUpAtAnEdge(float heading)
    {
        using var s = new PhysicsScene();
        var ice = new PhysicsMaterial(0f, 0f);
        Floor(s, 400f, 16).SharedMaterial = ice;
        var ball = s.Sphere(new Vector3(0f, 0.3f, 0f), 0.3f, 10f);
        ball.GetComponent<SphereCollider>()!.SharedMaterial = ice;
        var direction = Vector3.Transform(Vector3.UnitZ, Engine.Mathematics.Quat.Euler(0f, heading, 0f));
        ball.Velocity = direction * 34f;
        float highest = 0f, fastestUp = 0f;
        // The load of a bike's chassis on its wheel: the ball sits deep in the floor, where a shared edge pushes sideways.
        for (int i = 0; i < 250; i++)
        {
            ball.AddForce(new Vector3(0f, -9000f, 0f));
            s.Steps(1);
            highest = MathF.Max(highest, ball.Transform.Position.Y);
            fastestUp = MathF.Max(fastestUp, ball.Velocity.Y);
        }
        var flat = ball.Velocity with { Y = 0f };
        Assert.InRange(highest, 0f, 0.32f);
        Assert.InRange(fastestUp, 0f, 0.3f);
        Assert.InRange(Vector3.Dot(flat, direction), 33f, 34.5f);
    }

    [Fact]
    public void TheBorderOfAMeshIsStillAStepABallRunsInto()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // A slab 0.2 m high whose near side is a bare border edge: no face of the slab's mesh lies beyond it.
        var slab = s.World.CreateObject("slab").AddComponent<MeshCollider>();
        slab.SetMesh([new(-10, 0.2f, 5), new(10, 0.2f, 5), new(-10, 0.2f, 40), new(10, 0.2f, 40), new(-10, 0, 5), new(10, 0, 5)],
            [0, 2, 1, 1, 2, 3, 4, 0, 5, 5, 0, 1]);
        var ball = s.Sphere(new Vector3(0f, 0.1f, 0f), 0.1f, 1f);
        ball.Velocity = new Vector3(0f, 0f, 6f);
        s.Seconds(1.5f);
        Assert.True(ball.Transform.Position.Z < 5.2f, $"the ball went through the slab's face to {ball.Transform.Position}");
    }
}
