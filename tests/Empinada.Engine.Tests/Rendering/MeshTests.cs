/*
 * Checks the procedural shapes and the data rules of Mesh. A theory runs over the names in Shapes,
 * which Make turns into meshes, and tests winding, normals and bounds; two facts check sizes and
 * refused input.
 */
using System.Numerics;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "plane", "sphere", "cylinder", "cone", "capsule", "torus"];

    /// <summary>
    /// A name without an arm of its own gives a torus, so a new shape needs both an entry in Shapes
    /// and an arm here.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "plane" => Meshes.Plane(4, 2),
        "sphere" => Meshes.Sphere(0.5f),
        "cylinder" => Meshes.Cylinder(0.5f, 2f),
        "cone" => Meshes.Cone(0.5f, 1f),
        "capsule" => Meshes.Capsule(0.5f, 2f),
        _ => Meshes.Torus(1f, 0.25f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ProceduralMeshesWindClockwiseOutsideWithUnitNormalsPointingOut(string shape)
    {
        var m = Make(shape);
        Assert.True(m.Triangles.Length >= 6);
        Assert.True(m.IsClockwiseOutside());
        foreach (var n in m.Normals)
            Assert.Equal(1f, n.Length(), 3);
        // Outward: a normal points away from the centre (for the torus, from the tube's centre line).
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var v = m.Vertices[i];
            // The ring's radius is 1, so the normalised XZ part is the nearest point on the tube's
            // centre line: vertex (1.25, 0, 0) gives (1, 0, 0), and the difference points
            // outwards.
            var from = shape == "torus" ? Vector3.Normalize(new Vector3(v.X, 0, v.Z)) : Vector3.Zero;
            if (shape != "plane")
                Assert.True(Vector3.Dot(m.Normals[i], v - from) > -1e-4f, $"{shape} vertex {i} faces inwards");
        }
        foreach (var v in m.Vertices)
            Assert.True(Vector3.Distance(v, m.BoundsCenter) <= m.BoundsRadius + 1e-4f);
    }

    [Fact]
    public void ShapeSizesMatchTheirArguments()
    {
        var box = Meshes.Box(new Vector3(1, 2, 3));
        // The largest corner is half the size, as the box is centred on the origin.
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), box.Vertices.Aggregate(Vector3.Max));
        var capsule = Meshes.Capsule(0.5f, 2f);
        // The height of 2 includes the round caps, so the top is at 1 and not at 1.5.
        Assert.Equal(1f, capsule.Vertices.Max(v => v.Y), 4);
        Assert.Equal(0.5f, capsule.Vertices.Max(v => v.X), 4);
        var torus = Meshes.Torus(1f, 0.25f);
        // Ring radius plus tube radius: 1 + 0.25.
        Assert.Equal(1.25f, torus.Vertices.Max(v => v.X), 3);
        Assert.Equal(0.25f, torus.Vertices.Max(v => v.Y), 3);
    }

    [Fact]
    public void BadMeshDataIsRefused()
    {
        // Index 1 points past the only vertex.
        Assert.Throws<ArgumentException>(() => new Mesh("m", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        // One vertex but no normal.
        Assert.Throws<ArgumentException>(() => new Mesh("m", [Vector3.Zero], [], [Vector2.Zero], []));
    }
}
