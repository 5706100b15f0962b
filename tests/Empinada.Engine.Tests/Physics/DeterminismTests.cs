using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A pile of boxes and balls tumbling onto a triangle-mesh floor, many contacts starting in the same steps.</summary>
    /// <param name="bystanders">Far-off static boxes made first: they touch nothing but take up the solver's ids before the pile.</param>
    private static List<(Vector3, Quaternion)> Tumble(int bystanders)
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < bystanders; i++)
            s.StaticBox(new Vector3(500f + 3f * i, 0f, 500f), Vector3.One);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        const int n = 8;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x - n / 2f, 0f, z - n / 2f));
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        s.World.CreateObject("chao").AddComponent<MeshCollider>().SetMesh(vertices, indices);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-1.5f + 0.6f * i, 0.4f + 0.5f * (i % 3), 0.3f * (i % 2));
            bodies.Add(i % 2 == 0
                ? s.Box(at, new Vector3(0.8f, 0.4f, 0.6f), 2f, Quat.Euler(10f * i, 25f * i, 5f))
                : s.Sphere(at, 0.3f));
            bodies[^1].AngularVelocity = new Vector3(1f, -2f, 0.5f * i);
        }
        s.Seconds(3f);
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    [Fact]
    public void TheSameSceneEndsInTheSamePosesWhateverWasBuiltBeforeIt()
    {
        var first = Tumble(0);
        // Bit-for-bit, not within a tolerance: a replay or a copy on another peer must not drift at all.
        Assert.Equal(first, Tumble(0));
        Assert.Equal(first, Tumble(1));
        Assert.Equal(first, Tumble(7));
    }
}
