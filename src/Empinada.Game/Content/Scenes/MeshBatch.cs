using System.Numerics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Scenes;

/// <summary>Gathers many static shapes of one material into a single mesh, so a whole town draws in a few calls.</summary>
/// <remarks>Texture coordinates are in metres divided by <see cref="TileSize"/>, so a repeating texture keeps its scale on every face.</remarks>
internal sealed class MeshBatch(float tileSize = 1f)
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _t = [];

    public float TileSize { get; } = tileSize;

    public bool IsEmpty => _t.Count == 0;

    /// <summary>A flat four-cornered face; the corners go round its edge, <paramref name="normal"/> is the side it shows.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        // Texture axes lie in the face: along its first edge and across it.
        var u = Vector3.Normalize(b - a);
        var w = Vector3.Cross(n, u);
        int start = _v.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(new Vector2(Vector3.Dot(p - a, u), Vector3.Dot(p - a, w)) / TileSize);
        }
        _t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }

    /// <summary>One triangle showing on the side <paramref name="normal"/> points to.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var u = Vector3.Normalize(b - a);
        var w = Vector3.Cross(n, u);
        int start = _v.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(new Vector2(Vector3.Dot(p - a, u), Vector3.Dot(p - a, w)) / TileSize);
        }
        _t.AddRange([start, start + 1, start + 2]);
    }

    /// <summary>A horizontal rectangle at height <paramref name="y"/> from (x0, z0) to (x1, z1), facing up.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY);

    /// <summary>A box turned by <paramref name="rotation"/> about its centre; the top face is skipped when <paramref name="top"/> is false.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, bool top = true, bool bottom = false)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(0, 0, -1));
        Quad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), N(0, 0, 1));
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), N(-1, 0, 0));
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), N(1, 0, 0));
        if (top)
            Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(0, 1, 0));
        if (bottom)
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), N(0, -1, 0));
    }

    /// <summary>Copies a whole mesh in, placed by <paramref name="transform"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform)
    {
        int start = _v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[i], transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)));
            _uv.Add(mesh.Uvs[i]);
        }
        foreach (int t in mesh.Triangles)
            _t.Add(start + t);
    }

    public Mesh Build(string name) => new(name, [.. _v], [.. _n], [.. _uv], [.. _t]);
}
