using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Engine.Physics;

/// <summary>Smooths contacts where a shape slides across a shared edge of a triangle mesh.</summary>
/// <remarks>A wheel crossing from one triangle to the next can be pushed out sideways through the shared edge, as if the
/// edge were a step; at speed that contact kicks the bike up and over. On a shared edge a contact's normal is kept
/// within the normals the two faces allow: on a flat or hollow join that is the face's own normal, on a ridge anything
/// between the two faces' normals; a bent contact is measured again along its new normal. Edges on the border of a
/// mesh keep their contacts: those are real corners.</remarks>
internal sealed class MeshEdgeContacts
{
    /// <summary>How near, in metres, a contact point must lie to an edge to count as on it.</summary>
    private const float EdgeDistance = 0.05f;

    /// <summary>Cosine of the angle (about 3°) within which two normals count as the same.</summary>
    private const float SameDirection = 0.9986f;

    /// <summary>False when the contact is to be dropped; otherwise its normal and depth may have been changed in place.</summary>
    /// <remarks>The normal points from shape A to shape B, as the narrow phase reports it.</remarks>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var triangle = shapeA as TriangleShape;
        bool meshIsA = triangle != null;
        if (meshIsA == shapeB is TriangleShape)
            return true;
        triangle ??= (TriangleShape)shapeB;
        var face = triangle.Mesh.Indices[triangle.Index];
        var orientation = triangle.RigidBody.Data.Orientation;
        // Both normals are turned to point from the mesh toward the other shape, the way the contact normal does when the mesh is A.
        var faceNormal = JVector.Transform(face.Normal, orientation);
        var n = meshIsA ? normal : -normal;
        if (JVector.Dot(n, faceNormal) > SameDirection)
            return true;

        triangle.GetWorldVertices(out var a, out var b, out var c);
        var p = meshIsA ? pointA : pointB;
        // Neighbours are stored opposite their vertex: NeighborC lies across edge AB, NeighborA across BC, NeighborB across CA.
        float dAB = EdgeDistanceOf(p, a, b), dBC = EdgeDistanceOf(p, b, c), dCA = EdgeDistanceOf(p, c, a);
        var (neighbour, distance, onEdge) = dAB <= dBC && dAB <= dCA ? (face.NeighborC, dAB, a)
            : dBC <= dCA ? (face.NeighborA, dBC, b)
            : (face.NeighborB, dCA, c);
        if (distance > EdgeDistance || neighbour < 0)
            return true;

        var neighbourNormal = JVector.Transform(triangle.Mesh.Indices[neighbour].Normal, orientation);
        var allowed = AllowedNormal(n, faceNormal, neighbourNormal, a, b, c, face, neighbour, triangle);
        if (allowed == n)
            return true;
        // The contact is remade along the allowed normal from the other shape's deepest point, measured from the shared
        // edge, which lies in both faces' planes.
        var other = meshIsA ? shapeB : shapeA;
        var body = other.RigidBody.Data;
        other.SupportMap(JVector.ConjugatedTransform(-allowed, body.Orientation), out var deepest);
        deepest = JVector.Transform(deepest, body.Orientation) + body.Position;
        float depth = JVector.Dot(onEdge - deepest, allowed);
        if (depth <= 0f)
            return false;
        var onMesh = deepest + allowed * depth;
        (pointA, pointB) = meshIsA ? (onMesh, deepest) : (deepest, onMesh);
        normal = meshIsA ? allowed : -allowed;
        penetration = depth;
        return true;
    }

    /// <summary>The normal nearest <paramref name="n"/> that the join of the two faces allows.</summary>
    private static JVector AllowedNormal(JVector n, JVector faceNormal, JVector neighbourNormal, JVector a, JVector b, JVector c,
        in TriangleMesh.Triangle face, int neighbour, TriangleShape triangle)
    {
        if (JVector.Dot(faceNormal, neighbourNormal) > SameDirection)
            return faceNormal;
        // The neighbour's corner off the shared edge lies below this face's plane on a ridge, above it in a hollow.
        var body = triangle.RigidBody.Data;
        var far = JVector.Transform(FarCorner(triangle.Mesh, triangle.Mesh.Indices[neighbour], face), body.Orientation) + body.Position;
        var centre = (a + b + c) * (1f / 3f);
        bool ridge = JVector.Dot(far - centre, faceNormal) < 0f;
        if (!ridge)
            return faceNormal;
        // On a ridge the edge may push anywhere between the two faces' normals: keep the contact's own where it lies between.
        var axis = JVector.Normalize(faceNormal % neighbourNormal);
        var flat = n - axis * JVector.Dot(n, axis);
        if (flat.LengthSquared() < 1e-8f)
            return faceNormal;
        flat = JVector.Normalize(flat);
        bool between = JVector.Dot(faceNormal % flat, axis) >= 0f && JVector.Dot(flat % neighbourNormal, axis) >= 0f;
        if (between)
            return n;
        return JVector.Dot(n, faceNormal) >= JVector.Dot(n, neighbourNormal) ? faceNormal : neighbourNormal;
    }

    /// <summary>The corner of <paramref name="other"/> that <paramref name="face"/> does not share, in world space.</summary>
    private static JVector FarCorner(TriangleMesh mesh, in TriangleMesh.Triangle other, in TriangleMesh.Triangle face)
    {
        var v = mesh.Vertices;
        foreach (int i in (ReadOnlySpan<int>)[other.IndexA, other.IndexB, other.IndexC])
        {
            var corner = v[i];
            if (!SameAs(corner, v[face.IndexA]) && !SameAs(corner, v[face.IndexB]) && !SameAs(corner, v[face.IndexC]))
                return corner;
        }
        return v[other.IndexA];
    }

    private static bool SameAs(JVector x, JVector y) => (x - y).LengthSquared() < 1e-10f;

    private static float EdgeDistanceOf(JVector p, JVector from, JVector to)
    {
        var edge = to - from;
        float t = Math.Clamp(JVector.Dot(p - from, edge) / MathF.Max(edge.LengthSquared(), 1e-12f), 0f, 1f);
        return (p - (from + edge * t)).Length();
    }
}
