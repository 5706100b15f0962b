using System.Numerics;

namespace Empinada.Engine.Rendering;

/// <summary>Procedural meshes: box, plane, sphere, cylinder, capsule, cone and tyre (torus), all centred on the origin.</summary>
public static class Meshes
{
    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = b.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 1 : -1, sv = i >= 2 ? 1 : -1;
                b.Add((n + u * su + v * sv) * h, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            b.Quad(start, start + 1, start + 2, start + 3);
        }
        return b.Build("Box");
    }

    /// <summary>A flat plane in X and Z facing +Y, with its texture repeated <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float width, float depth, float tiles = 1f)
    {
        var b = new Builder();
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 1 or 2 ? 1 : -1, sz = i >= 2 ? 1 : -1;
            b.Add(new Vector3(sx * width / 2, 0, sz * depth / 2), Vector3.UnitY, new Vector2((sx + 1) / 2 * tiles, (sz + 1) / 2 * tiles));
        }
        b.Quad(0, 1, 2, 3);
        return b.Build("Plane");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        Lathe(b, segments, rings, k =>
        {
            float phi = MathF.PI * k / rings;
            return (MathF.Sin(phi) * radius, -MathF.Cos(phi) * radius, -MathF.Cos(phi), MathF.Sin(phi));
        });
        return b.Build("Sphere");
    }

    /// <summary>A capped cylinder along Y of the given full height.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        Lathe(b, segments, 1, k => (radius, (k - 0.5f) * height, 0f, 1f));
        Cap(b, segments, radius, height / 2, 1);
        Cap(b, segments, radius, -height / 2, -1);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along Y, base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        float slant = MathF.Sqrt(radius * radius + height * height);
        float ny = radius / slant, nr = height / slant;
        Lathe(b, segments, 1, k => (radius * (1 - k), (k - 0.5f) * height, ny, nr));
        Cap(b, segments, radius, -height / 2, -1);
        return b.Build("Cone");
    }

    /// <summary>A capsule along Y of the given full height (including the two half-spheres).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 8)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height / 2 - radius);
        int total = rings * 2 + 1;
        Lathe(b, segments, total, k =>
        {
            // Rings 0..rings cover the bottom half-sphere, the rest the top one; the middle band is the straight side.
            bool top = k > rings;
            int j = top ? k - 1 : k;
            float phi = MathF.PI * j / (2 * rings);
            float y = -MathF.Cos(phi) * radius + (top ? half : -half);
            return (MathF.Sin(phi) * radius, y, -MathF.Cos(phi), MathF.Sin(phi));
        });
        return b.Build("Capsule");
    }

    /// <summary>A tyre: a torus about Y with the given distance from the centre to the tube centre and tube radius.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 32, int sides = 16)
    {
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = MathF.Tau * j / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Add(dir * majorRadius + n * minorRadius, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = (i + 1) * (sides + 1) + j;
                b.Quad(a, c, c + 1, a + 1);
            }
        }
        return b.Build("Torus");
    }

    // Revolves a profile about Y: profile(k) gives radius, height and the normal's (y, radial) parts for ring k of 0..rings.
    private static void Lathe(Builder b, int segments, int rings, Func<int, (float R, float Y, float Ny, float Nr)> profile)
    {
        int start = b.Count;
        for (int k = 0; k <= rings; k++)
        {
            var (r, y, ny, nr) = profile(k);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var n = radial * nr + Vector3.UnitY * ny;
                if (n.LengthSquared() < 1e-12f)
                    n = Vector3.UnitY * MathF.Sign(y);
                b.Add(radial * r + Vector3.UnitY * y, Vector3.Normalize(n), new Vector2((float)i / segments, (float)k / rings));
            }
        }
        for (int k = 0; k < rings; k++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + k * (segments + 1) + i, c = a + segments + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
        }
    }

    private static void Cap(Builder b, int segments, float radius, float y, int side)
    {
        var n = Vector3.UnitY * side;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            b.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int i = 0; i < segments; i++)
            b.Tri(centre, centre + 1 + i, centre + 2 + i);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        public int Count => _v.Count;

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            _v.Add(v);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            // Slivers from collapsed rings (poles, the cone's tip) draw nothing.
            if (Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]).LengthSquared() < 1e-14f)
                return;
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => new(name, [.. _v], [.. _n], [.. _uv], [.. _t]);
    }
}
