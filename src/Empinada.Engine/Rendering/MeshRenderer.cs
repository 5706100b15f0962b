using Empinada.Engine.Core;

namespace Empinada.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _shared = [null];
    private Material?[] _instances = [null];

    /// <summary>The plain white material a world's renderers start with; one per world, so no world can repaint another's.</summary>
    public static Material DefaultMaterial(World world) => world.Shared<DefaultMaterialHolder>().Material;

    /// <summary>The mesh to draw; nothing is drawn without one. A mesh with sub-meshes draws sub-mesh i with material i.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material as given, possibly shared by many renderers (the first of <see cref="SharedMaterials"/>).</summary>
    public Material SharedMaterial
    {
        get => GetSharedMaterial(0);
        set
        {
            _shared[0] = value;
            _instances[0] = null;
        }
    }

    /// <summary>This renderer's own copy of the material, made on first use, so changing it never changes another renderer.</summary>
    public Material Material
    {
        get => GetMaterial(0);
        set
        {
            _shared[0] = value;
            _instances[0] = value;
        }
    }

    /// <summary>How many materials the renderer holds: one per sub-mesh, at least one.</summary>
    public int MaterialCount => _shared.Length;

    /// <summary>The materials as given, in sub-mesh order; an entry with its own copy reads as that copy.</summary>
    public IReadOnlyList<Material> SharedMaterials
    {
        get
        {
            var list = new Material[_shared.Length];
            for (int i = 0; i < list.Length; i++)
                list[i] = GetSharedMaterial(i);
            return list;
        }
    }

    /// <summary>This renderer's per-object material list: its own copy of every material, each made on first use.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            var list = new Material[_shared.Length];
            for (int i = 0; i < list.Length; i++)
                list[i] = GetMaterial(i);
            return list;
        }
    }

    /// <summary>Sets the materials in sub-mesh order, dropping any own copies.</summary>
    public void SetSharedMaterials(params Material[] materials)
    {
        if (materials.Length == 0)
            throw new ArgumentException("A renderer needs at least one material.", nameof(materials));
        _shared = [.. materials];
        _instances = new Material?[materials.Length];
    }

    /// <summary>The material at <paramref name="index"/> as given (or its own copy once made).</summary>
    public Material GetSharedMaterial(int index) => _instances[index] ?? _shared[index] ?? DefaultMaterial(World);

    /// <summary>This renderer's own copy of the material at <paramref name="index"/>, made on first use.</summary>
    public Material GetMaterial(int index)
    {
        if (_instances[index] is { } own)
            return own;
        var source = GetSharedMaterial(index);
        return _instances[index] = source.Clone(source.Name + " (Instance)");
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => _instances[0] != null;

    /// <summary>Whether the mesh casts a shadow from the directional light.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows fall on the mesh.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The group that draws this renderer inside one of its merged meshes; null while it draws by itself.</summary>
    public MeshGroup? MergedInto { get; internal set; }

    /// <summary>Sets mesh and material in one call; returns this renderer.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        SharedMaterial = material;
        return this;
    }

    /// <summary>Sets a mesh with sub-meshes and one material per sub-mesh; returns this renderer.</summary>
    public MeshRenderer Set(Mesh mesh, params Material[] materials)
    {
        Mesh = mesh;
        SetSharedMaterials(materials);
        return this;
    }

    /// <inheritdoc />
    /// <remarks>A renderer added under a group after the group gathered its renderers joins it at the next draw.</remarks>
    protected override void OnCreate() => SceneObject.GetComponentInParent<MeshGroup>(includeInactive: true)?.Rescan();

    private sealed class DefaultMaterialHolder
    {
        public Material Material { get; } = new("Default");
    }
}
