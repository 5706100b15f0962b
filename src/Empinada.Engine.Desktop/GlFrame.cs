using System.Numerics;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>The one place where the engine's left-handed frame (+Z forward) becomes the renderer's right-handed one: Z is negated.</summary>
/// <remarks>Mesh data, positions, directions and rotations all pass through here; a mirrored mesh keeps its outside
/// because the engine winds front faces clockwise and the renderer counter-clockwise.</remarks>
public static class GlFrame
{
    /// <summary>A point or direction in the renderer's frame.</summary>
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation in the renderer's frame (mirroring about the XY plane flips the X and Y parts).</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The renderer's model matrix (its own convention) for an engine pose and scale.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var p = Point(position);
        var m = Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.QuaternionToMatrix(Rotation(rotation)));
        return Raymath.MatrixMultiply(m, Raymath.MatrixTranslate(p.X, p.Y, p.Z));
    }

    /// <summary>The renderer's view matrix for an engine camera pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        var fwd = Point(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Point(Vector3.Transform(Vector3.UnitY, rotation));
        return Raymath.MatrixLookAt(eye, eye + fwd, up);
    }
}
