using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>A static triangle-mesh collider (terrain, ramps); it never moves with a rigid body.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>The mesh's vertices in local space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles, in local space; degenerate triangles are skipped.</summary>
    /// <remarks>A triangle faces the side from which its corners run clockwise; rays only hit it from that side.</remarks>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0)
            throw new ArgumentException("A triangle mesh needs three indices per triangle.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Count} vertices.");
        }
        _vertices = [.. vertices];
        _indices = [.. indices];
        ShapeChanged();
    }

    internal override bool CanMove => false;

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        if (_indices.Length == 0)
            return [];
        var scaled = new JVector[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++)
            scaled[i] = (_vertices[i] * scale).ToJ();
        var mesh = new TriangleMesh(scaled, _indices, true);
        return TriangleShape.CreateAllShapes(mesh);
    }

    internal override float Volume(Vector3 scale) => 0f;

    internal override Vector3 UnitInertia(Vector3 scale) => Vector3.Zero;
}
