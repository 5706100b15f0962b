/*
 * Gives each kind of town surface its own material and mesh batch, so shapes that share a look
 * gather in one mesh. The property initialisers build the fixed surfaces first; the constructor
 * body then adds the lamp and the tinted facades. The named properties and All lead to the same
 * instances, so geometry put into a batch through one is seen through the other. Creating a
 * TownSurfaces paints its textures anew, so one instance should serve a whole town.
 */
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Scenes;

/// <summary>One material of the town and the mesh that gathers every shape drawn with it.</summary>
internal sealed class TownSurface(Material material, float tileSize, bool castShadows = true)
{
    public Material Material { get; } = material;

    public MeshBatch Batch { get; } = new(tileSize);

    /// <summary>False for flat ground and paint, which throw no useful shadow and would only cost a pass.</summary>
    public bool CastShadows { get; } = castShadows;
}

/// <summary>The town's materials, one batch each, so a whole town draws in a few calls.</summary>
internal sealed class TownSurfaces
{
    /// <summary>
    /// The array's length sets the number of facades: entry i becomes Facades[i]. FacadeCount and
    /// All follow it, so a new colour needs no other edit in this class, but reordering changes the
    /// colour an index gives.
    /// </summary>
    private static readonly Color[] WallColours =
    [
        new(0.93f, 0.86f, 0.70f), new(0.82f, 0.45f, 0.32f), new(0.60f, 0.75f, 0.86f),
        new(0.70f, 0.82f, 0.62f), new(0.95f, 0.68f, 0.60f), new(0.78f, 0.78f, 0.80f),
    ];

    public TownSurfaces()
    {
        // Painted once and shared, because the facades differ only in material colour; a call
        // inside the Select would paint identical pixels for each one.
        var facade = TownTextures.Facade();
        Facades = [.. WallColours.Select((c, i) => new TownSurface(new Material($"Fachada {i}", c) { MainTexture = facade }, 3f))];
        var lamp = new Material("Lâmpada", new Color(1f, 0.95f, 0.8f));
        lamp.EnableKeyword(Material.EmissionKeyword);
        lamp.SetColor(Material.EmissionColorProperty, new Color(1f, 0.85f, 0.55f) * 0.8f);
        Lamp = new TownSurface(lamp, 1f);
    }

    /// <summary>
    /// All is a handwritten list, so a surface property added here must be entered there too or a
    /// walk over All misses it.
    /// </summary>
    public TownSurface Grass { get; } = new(new Material("Grama") { MainTexture = TownTextures.Grass() }, 8f, castShadows: false);
    public TownSurface Asphalt { get; } = new(new Material("Asfalto") { MainTexture = TownTextures.Asphalt(), Glossiness = 0.15f }, 6f, castShadows: false);
    public TownSurface Sidewalk { get; } = new(new Material("Calçada") { MainTexture = TownTextures.Sidewalk() }, 3f, castShadows: false);
    public TownSurface Kerb { get; } = new(new Material("Meio-fio", new Color(0.78f, 0.78f, 0.76f)), 1f);
    public TownSurface Concrete { get; } = new(new Material("Concreto") { MainTexture = TownTextures.Concrete() }, 2f, castShadows: false);
    /// <summary>
    /// Separate from Concrete although the texture is painted alike, because the shadow flag covers
    /// a whole surface: Concrete passes false, Ramp keeps the default true.
    /// </summary>
    public TownSurface Ramp { get; } = new(new Material("Rampa") { MainTexture = TownTextures.Concrete() }, 2f);
    public TownSurface Dirt { get; } = new(new Material("Terra") { MainTexture = TownTextures.Dirt() }, 2f);
    public TownSurface WhitePaint { get; } = new(new Material("Faixa branca", new Color(0.95f, 0.95f, 0.92f)), 1f, castShadows: false);
    public TownSurface YellowPaint { get; } = new(new Material("Faixa amarela", new Color(0.98f, 0.78f, 0.12f)), 1f, castShadows: false);
    public TownSurface Roof { get; } = new(new Material("Telhado", new Color(0.32f, 0.30f, 0.30f)), 1f);
    public TownSurface Trunk { get; } = new(new Material("Tronco", new Color(0.36f, 0.24f, 0.15f)), 1f);
    public TownSurface Leaves { get; } = new(new Material("Copa", new Color(0.22f, 0.48f, 0.20f)), 1f);
    public TownSurface Pole { get; } = new(new Material("Poste", new Color(0.30f, 0.31f, 0.33f)) { Glossiness = 0.4f }, 1f);
    public TownSurface RampEdge { get; } = new(new Material("Borda de rampa", new Color(0.95f, 0.72f, 0.10f)), 1f);
    public TownSurface BoundaryWall { get; } = new(new Material("Muro") { MainTexture = TownTextures.Concrete() }, 3f);
    public TownSurface Fence { get; } = new(new Material("Alambrado", new Color(0.55f, 0.58f, 0.6f)) { Glossiness = 0.5f }, 1f);
    public TownSurface Lamp { get; }
    public IReadOnlyList<TownSurface> Facades { get; }

    public static int FacadeCount => WallColours.Length;

    /// <summary>Every surface, in drawing order.</summary>
    public IEnumerable<TownSurface> All =>
    [
        Grass, Asphalt, Sidewalk, Kerb, Concrete, Ramp, Dirt, WhitePaint, YellowPaint, Roof, Trunk, Leaves, Pole, RampEdge,
        Lamp, .. Facades, BoundaryWall, Fence,
    ];
}
