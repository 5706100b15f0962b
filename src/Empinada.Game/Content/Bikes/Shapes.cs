using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Bikes;

/// <summary>Places drawn pieces under a parent: one mesh at a pose, or a rod between two points.</summary>
internal static class Shapes
{
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = parent.CreateChild(name, position);
        if (rotation is { } r)
            o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    /// <summary>A capsule or cylinder of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/> in the parent's frame.</summary>
    public static SceneObject Rod(SceneObject parent, string name, BikeAssets assets, Material material, Vector3 from, Vector3 to, float radius, bool rounded = true)
    {
        var span = to - from;
        float length = span.Length();
        var mesh = rounded ? assets.Capsule(radius, length + 2f * radius) : assets.Cylinder(radius, length);
        return Part(parent, name, mesh, material, (from + to) * 0.5f, Quat.FromToRotation(Vector3.UnitY, span / length));
    }
}
