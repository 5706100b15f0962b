using System.Numerics;

namespace Empinada.Game.Content.Scenes;

/// <summary>Triangles for one static mesh collider, each wound so it faces the side it is hit from.</summary>
internal sealed class ColliderBatch
{
    private readonly List<Vector3> _v = [];
    private readonly List<int> _i = [];

    public IReadOnlyList<Vector3> Vertices => _v;

    public IReadOnlyList<int> Indices => _i;

    /// <summary>A triangle that collides from the side <paramref name="outward"/> points to.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        // The collider's front side is the one where (b − a) × (c − a) points.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            (b, c) = (c, b);
        int s = _v.Count;
        _v.AddRange([a, b, c]);
        _i.AddRange([s, s + 1, s + 2]);
    }

    /// <summary>A flat four-cornered face, corners in order round its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Tri(a, b, c, outward);
        Tri(a, c, d, outward);
    }
}
