/*
 * Caches the meshes and holds the plain materials that bike builders draw from. Each shape method
 * turns its dimensions into a text key and passes it to Get with a factory, so a second request
 * for the same dimensions returns the same Mesh object, and altering that mesh alters every part
 * that uses it.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Bikes;

/// <summary>Meshes and unpainted materials shared by the bikes of one world, each mesh made once per size.</summary>
internal sealed class BikeAssets
{
    /// <summary>
    /// The shape's prefix keeps, say, a sphere and a capsule with equal numbers apart.
    /// </summary>
    private readonly Dictionary<string, Mesh> _meshes = [];

    public Material Rubber { get; } = new("Pneu", new Color(0.06f, 0.06f, 0.065f)) { Glossiness = 0.1f };
    public Material Chrome { get; } = new("Cromado", new Color(0.78f, 0.8f, 0.83f)) { Glossiness = 0.95f };
    public Material Metal { get; } = new("Metal", new Color(0.32f, 0.33f, 0.36f)) { Glossiness = 0.5f };
    public Material Black { get; } = new("Preto", new Color(0.09f, 0.09f, 0.1f)) { Glossiness = 0.35f };
    public Material SpringSteel { get; } = new("Mola", new Color(0.85f, 0.2f, 0.1f)) { Glossiness = 0.7f };
    public Material Skin { get; } = new("Pele", new Color(0.86f, 0.66f, 0.52f)) { Glossiness = 0.2f };
    public Material Jacket { get; } = new("Jaqueta", new Color(0.12f, 0.14f, 0.2f)) { Glossiness = 0.3f };
    public Material Jeans { get; } = new("Calça", new Color(0.15f, 0.22f, 0.38f)) { Glossiness = 0.15f };
    public Material Bag { get; } = new("Bag", new Color(0.86f, 0.16f, 0.1f)) { Glossiness = 0.25f };
    public Material Visor { get; } = new("Viseira", new Color(0.05f, 0.07f, 0.1f)) { Glossiness = 0.95f };

    public Mesh Box(Vector3 size) => Get($"box {size}", () => Meshes.Box(size));

    /// <summary>
    /// The segment count is part of the key, so an 8-sided and a 16-sided cylinder of equal size
    /// stay separate meshes.
    /// </summary>
    public Mesh Cylinder(float radius, float height, int segments = 16) => Get($"cyl {radius} {height} {segments}", () => Meshes.Cylinder(radius, height, segments));

    /// <summary>
    /// The 16 and 6 are constants and so are left out of the key; a detail level that varied would
    /// have to join it.
    /// </summary>
    public Mesh Capsule(float radius, float height) => Get($"cap {radius} {height}", () => Meshes.Capsule(radius, height, 16, 6));

    public Mesh Sphere(float radius) => Get($"sph {radius}", () => Meshes.Sphere(radius, 18, 12));

    public Mesh Torus(float major, float minor, int segments = 32, int sides = 12) => Get($"tor {major} {minor} {segments} {sides}", () => Meshes.Torus(major, minor, segments, sides));

    private Mesh Get(string key, Func<Mesh> make)
    {
        // The factory runs only on a miss, and its result is stored before it is returned.
        if (!_meshes.TryGetValue(key, out var mesh))
            _meshes[key] = mesh = make();
        return mesh;
    }
}
