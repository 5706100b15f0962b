using Empinada.Engine.Core;

namespace Empinada.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;

    /// <summary>The plain white material a world's renderers start with; one per world, so no world can repaint another's.</summary>
    public static Material DefaultMaterial(World world) => world.Shared<DefaultMaterialHolder>().Material;

    /// <summary>The mesh to draw; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material as given, possibly shared by many renderers.</summary>
    public Material SharedMaterial
    {
        get => _instance ?? _shared ?? DefaultMaterial(World);
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of the material, made on first use, so changing it never changes another renderer.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null)
            {
                var source = SharedMaterial;
                _instance = source.Clone(source.Name + " (Instance)");
            }
            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
        }
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => _instance != null;

    /// <summary>Whether the mesh casts a shadow from the directional light.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows fall on the mesh.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Sets mesh and material in one call; returns this renderer.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        SharedMaterial = material;
        return this;
    }

    private sealed class DefaultMaterialHolder
    {
        public Material Material { get; } = new("Default");
    }
}
