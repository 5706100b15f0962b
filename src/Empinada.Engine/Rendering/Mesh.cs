using System.Numerics;

namespace Empinada.Engine.Rendering;

/// <summary>Triangle mesh data in the engine's left-handed frame; front faces wind clockwise seen from outside.</summary>
public sealed class Mesh
{
    /// <summary>A mesh from vertex arrays and a triangle index list; triangles are turned to face along their vertex normals.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("The index list must hold whole triangles.", nameof(triangles));
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Triangles = triangles;
        OrientToNormals();
        RecalculateBounds();
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's local space.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Unit vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; }

    /// <summary>For a merged mesh, the place of each vertex's material in the list drawn with it; null for a plain mesh.</summary>
    public byte[]? MaterialSlots
    {
        get;
        init
        {
            if (value != null && value.Length != Vertices.Length)
                throw new ArgumentException("Every vertex needs a material slot.", nameof(value));
            field = value;
        }
    }

    /// <summary>The parts drawn each with its own material of the renderer, in material order; empty for a plain mesh.</summary>
    /// <remarks>The mesh's own arrays hold every part's triangles together, for bounds and counts.</remarks>
    public IReadOnlyList<Mesh> SubMeshes { get; private init; } = [];

    /// <summary>One mesh of several parts, part i drawn with the renderer's material i.</summary>
    public static Mesh WithSubMeshes(string name, IReadOnlyList<Mesh> parts)
    {
        if (parts.Count == 0)
            throw new ArgumentException("A mesh needs at least one part.", nameof(parts));
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var part in parts)
        {
            int start = v.Count;
            v.AddRange(part.Vertices);
            n.AddRange(part.Normals);
            uv.AddRange(part.Uvs);
            foreach (int i in part.Triangles)
                t.Add(start + i);
        }
        return new Mesh(name, [.. v], [.. n], [.. uv], [.. t]) { SubMeshes = [.. parts] };
    }

    /// <summary>The centre of the bounding sphere in local space.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>The radius of the bounding sphere in local space.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Bumped whenever the data changes, so a backend knows to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing vertex data in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>True when every triangle winds clockwise seen from the side its normals point to.</summary>
    public bool IsClockwiseOutside()
    {
        for (int t = 0; t < Triangles.Length; t += 3)
        {
            if (Facing(t) > 0f)
                return false;
        }
        return true;
    }

    private float Facing(int t)
    {
        var a = Vertices[Triangles[t]];
        var b = Vertices[Triangles[t + 1]];
        var c = Vertices[Triangles[t + 2]];
        var n = Normals[Triangles[t]] + Normals[Triangles[t + 1]] + Normals[Triangles[t + 2]];
        return Vector3.Dot(Vector3.Cross(b - a, c - a), n);
    }

    // Generators only have to get normals right; the winding follows from them.
    private void OrientToNormals()
    {
        for (int t = 0; t < Triangles.Length; t += 3)
        {
            if (Facing(t) > 0f)
                (Triangles[t + 1], Triangles[t + 2]) = (Triangles[t + 2], Triangles[t + 1]);
        }
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsCenter = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsCenter = (min + max) * 0.5f;
        float r = 0f;
        foreach (var v in Vertices)
            r = MathF.Max(r, Vector3.DistanceSquared(v, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r);
    }
}
