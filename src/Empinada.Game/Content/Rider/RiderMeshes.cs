using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Rider;

/// <summary>The rider's own mesh shapes, made once per size in each world: limbs that taper from one end to the other.</summary>
internal sealed class RiderMeshes
{
    private const int Segments = 14;
    private const int CapRings = 4;

    private readonly Dictionary<(float, float, float, Vector3), Mesh> _limbs = [];

    /// <summary>A rounded limb from the origin running <paramref name="length"/> along <paramref name="direction"/>, <paramref name="from"/> thick at the start and <paramref name="to"/> at the end.</summary>
    /// <remarks>The direction is built into the mesh, so the piece carrying it keeps an identity rotation (a hand zeroes its children's rotations when it opens).</remarks>
    public Mesh Limb(float from, float to, float length, Vector3 direction)
    {
        var axis = Vector3.Normalize(direction);
        var key = (from, to, length, axis);
        if (!_limbs.TryGetValue(key, out var mesh))
            _limbs[key] = mesh = MakeLimb(from, to, length, Quat.FromToRotation(Vector3.UnitY, axis));
        return mesh;
    }

    // A cone between two spheres: a half-sphere at each end and a slanted side between them, built along +Y and then turned.
    private static Mesh MakeLimb(float r0, float r1, float length, Quaternion turn)
    {
        var rings = new List<(float R, float Y, float Ny, float Nr)>();
        for (int k = 0; k <= CapRings; k++)
        {
            float phi = MathF.PI * 0.5f * k / CapRings;
            rings.Add((MathF.Sin(phi) * r0, -MathF.Cos(phi) * r0, -MathF.Cos(phi), MathF.Sin(phi)));
        }
        var side = Vector2.Normalize(new Vector2(length, r0 - r1));
        rings.Add((r0, 0f, side.Y, side.X));
        rings.Add((r1, length, side.Y, side.X));
        for (int k = 0; k <= CapRings; k++)
        {
            float phi = MathF.PI * 0.5f * k / CapRings;
            rings.Add((MathF.Cos(phi) * r1, length + MathF.Sin(phi) * r1, MathF.Sin(phi), MathF.Cos(phi)));
        }
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int k = 0; k < rings.Count; k++)
        {
            var (r, y, ny, nr) = rings[k];
            for (int i = 0; i <= Segments; i++)
            {
                float a = MathF.Tau * i / Segments;
                var radial = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var n = radial * nr + Vector3.UnitY * ny;
                vertices.Add(Vector3.Transform(radial * r + Vector3.UnitY * y, turn));
                normals.Add(Vector3.Transform(n.LengthSquared() < 1e-12f ? Vector3.UnitY * MathF.Sign(y - length * 0.5f) : Vector3.Normalize(n), turn));
                uvs.Add(new Vector2((float)i / Segments, (float)k / (rings.Count - 1)));
            }
        }
        var triangles = new List<int>();
        for (int k = 0; k < rings.Count - 1; k++)
        {
            for (int i = 0; i < Segments; i++)
            {
                int a = k * (Segments + 1) + i, c = a + Segments + 1;
                AddTriangle(triangles, vertices, a, a + 1, c + 1);
                AddTriangle(triangles, vertices, a, c + 1, c);
            }
        }
        return new Mesh("Membro", [.. vertices], [.. normals], [.. uvs], [.. triangles]);
    }

    private static void AddTriangle(List<int> triangles, List<Vector3> v, int a, int b, int c)
    {
        // The poles collapse a ring to a point; those slivers draw nothing.
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-14f)
            return;
        triangles.AddRange([a, b, c]);
    }
}
