using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Rendering;

/// <summary>Draws the mesh renderers that sit still under its object as a few merged meshes, each holding up to
/// <see cref="PaletteSize"/> materials and drawn in one call. Hidden renderers are left out; showing, hiding or re-meshing one,
/// or giving it another material, merges the group anew before the next draw.</summary>
/// <remarks>Renderers under a nested group, or under an object that moves on its own (a rigid body or a skeleton), are not
/// gathered. One that moves against the group anyway is let go and draws by itself from then on. The colours, gloss and
/// emission of merged materials are read at every draw, so lamps may blink and paint may change without a new merge.</remarks>
public sealed class MeshGroup : Component
{
    /// <summary>At most this many materials share one merged mesh.</summary>
    public const int PaletteSize = 16;

    // As many as the drawing backend takes in one mesh with 16-bit indices.
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<Source> _sources = [];
    private readonly List<MeshRenderer> _found = [];
    private readonly List<MergedMesh> _merged = [];
    private bool _rescan = true;
    private bool _remerge = true;

    /// <summary>The merged meshes of the last merge, each drawn at this object's pose.</summary>
    public IReadOnlyList<MergedMesh> Merged => _merged;

    /// <summary>How many times the group has merged its renderers.</summary>
    public int Merges { get; private set; }

    /// <summary>Brings the merge up to date with its renderers; the drawing backend calls it before every frame it draws.</summary>
    public void Refresh()
    {
        if (!_rescan && !_remerge)
        {
            foreach (var s in _sources)
            {
                if (Changed(s))
                {
                    _remerge = true;
                    break;
                }
            }
        }
        if (_rescan)
            Scan();
        if (_remerge)
            Merge();
    }

    /// <summary>Asks for the renderers under the group to be gathered again (one was added).</summary>
    internal void Rescan() => _rescan = true;

    /// <inheritdoc />
    protected override void OnEnabled() => _rescan = true;

    /// <inheritdoc />
    protected override void OnDisabled() => Release();

    /// <inheritdoc />
    protected override void OnDestroyed() => Release();

    private void Release()
    {
        foreach (var s in _sources)
        {
            if (ReferenceEquals(s.Renderer.MergedInto, this))
                s.Renderer.MergedInto = null;
        }
        _sources.Clear();
        _merged.Clear();
        _rescan = true;
    }

    private void Scan()
    {
        var moving = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var s in _sources)
        {
            if (s.Moves)
                moving.Add(s.Renderer);
            if (ReferenceEquals(s.Renderer.MergedInto, this))
                s.Renderer.MergedInto = null;
        }
        _sources.Clear();
        _found.Clear();
        Gather(Transform, _found);
        foreach (var r in _found)
            _sources.Add(new Source(r) { Moves = moving.Contains(r) });
        _found.Clear();
        _rescan = false;
        _remerge = true;
    }

    private static void Gather(Transform t, List<MeshRenderer> into)
    {
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (c is MeshRenderer r && !r.IsDestroyed)
                into.Add(r);
        }
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            if (o.GetComponent<MeshGroup>() != null || o.GetComponent<Rigidbody>() != null || o.GetComponent<Skeleton>() != null)
                continue;
            Gather(child, into);
        }
    }

    private bool Changed(Source s)
    {
        var r = s.Renderer;
        if (r.IsDestroyed)
        {
            _rescan = true;
            return true;
        }
        bool shown = Shown(r);
        if (shown != s.Shown)
            return true;
        if (!shown || s.Moves)
            return false;
        var mesh = r.Mesh!;
        if (!ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion || r.SceneObject.Layer != s.Layer
            || r.CastShadows != s.CastShadows || r.ReceiveShadows != s.ReceiveShadows)
            return true;
        int parts = Parts(mesh);
        if (parts != s.Materials.Length)
            return true;
        for (int i = 0; i < parts; i++)
        {
            var m = MaterialOf(r, i);
            if (!ReferenceEquals(m, s.Materials[i]) || !ReferenceEquals(m.MainTexture, s.Textures[i]) || (m.Color.A >= 1f) != s.Opaque[i])
                return true;
        }
        if (!s.Merged)
            return false;
        if (!RelativePose(r.Transform, out var position, out var rotation, out var scale))
        {
            _rescan = true;
            return true;
        }
        if (position == s.Position && rotation == s.Rotation && scale == s.Scale)
            return false;
        s.Moves = true;
        return true;
    }

    private void Merge()
    {
        Merges++;
        _merged.Clear();
        var builders = new List<Builder>();
        foreach (var s in _sources)
        {
            var r = s.Renderer;
            s.Merged = false;
            if (ReferenceEquals(r.MergedInto, this))
                r.MergedInto = null;
            Record(s);
            if (!s.Shown || s.Moves || !RelativePose(r.Transform, out s.Position, out s.Rotation, out s.Scale))
                continue;
            var mesh = r.Mesh!;
            if (Array.IndexOf(s.Opaque, false) >= 0 || mesh.Vertices.Length > MaxVertices)
                continue;
            var parts = mesh.SubMeshes;
            for (int i = 0; i < s.Materials.Length; i++)
            {
                var part = parts.Count == 0 ? mesh : parts[i];
                var builder = BuilderFor(builders, s, s.Materials[i], part.Vertices.Length);
                builder.Add(part, s, s.Materials[i]);
            }
            s.Merged = true;
            r.MergedInto = this;
        }
        foreach (var b in builders)
            _merged.Add(b.Build($"{Name} ({b.Palette[0].Name} +{b.Palette.Count - 1})"));
        _remerge = false;
    }

    private static Builder BuilderFor(List<Builder> builders, Source s, Material material, int vertices)
    {
        foreach (var b in builders)
        {
            if (b.Layer == s.Layer && b.CastShadows == s.CastShadows && b.ReceiveShadows == s.ReceiveShadows
                && ReferenceEquals(b.Texture, material.MainTexture) && b.Fits(material, vertices))
                return b;
        }
        var fresh = new Builder(s.Layer, s.CastShadows, s.ReceiveShadows, material.MainTexture);
        builders.Add(fresh);
        return fresh;
    }

    private static void Record(Source s)
    {
        var r = s.Renderer;
        s.Shown = Shown(r);
        if (!s.Shown)
            return;
        var mesh = r.Mesh!;
        s.Mesh = mesh;
        s.MeshVersion = mesh.Version;
        s.Layer = r.SceneObject.Layer;
        s.CastShadows = r.CastShadows;
        s.ReceiveShadows = r.ReceiveShadows;
        int parts = Parts(mesh);
        if (s.Materials.Length != parts)
        {
            s.Materials = new Material[parts];
            s.Textures = new Texture?[parts];
            s.Opaque = new bool[parts];
        }
        for (int i = 0; i < parts; i++)
        {
            var m = MaterialOf(r, i);
            s.Materials[i] = m;
            s.Textures[i] = m.MainTexture;
            s.Opaque[i] = m.Color.A >= 1f;
        }
    }

    private static bool Shown(MeshRenderer r) => r.IsActiveAndEnabled && r.Mesh != null;

    private static int Parts(Mesh mesh) => Math.Max(1, mesh.SubMeshes.Count);

    // As the renderer draws them: a part without a material of its own takes the last one.
    private static Material MaterialOf(MeshRenderer r, int part) => r.GetSharedMaterial(Math.Min(part, r.MaterialCount - 1));

    /// <summary>The pose of <paramref name="t"/> in the group's frame, from the local poses in between, so an unmoved part reads
    /// back exactly the same however the group itself moves; false when <paramref name="t"/> is no longer under the group.</summary>
    private bool RelativePose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        for (var x = t; !ReferenceEquals(x, Transform); x = x.Parent)
        {
            if (x == null)
                return false;
            position = x.LocalPosition + Vector3.Transform(x.LocalScale * position, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
            scale = x.LocalScale * scale;
        }
        return true;
    }

    private sealed class Source(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public bool Moves;
        public bool Merged;
        public bool Shown;
        public Mesh? Mesh;
        public int MeshVersion;
        public int Layer;
        public bool CastShadows;
        public bool ReceiveShadows;
        public Material[] Materials = [];
        public Texture?[] Textures = [];
        public bool[] Opaque = [];
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private sealed class Builder(int layer, bool castShadows, bool receiveShadows, Texture? texture)
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<byte> _slots = [];
        private readonly List<int> _t = [];

        public int Layer { get; } = layer;
        public bool CastShadows { get; } = castShadows;
        public bool ReceiveShadows { get; } = receiveShadows;
        public Texture? Texture { get; } = texture;
        public List<Material> Palette { get; } = [];

        public bool Fits(Material m, int vertices) =>
            _v.Count + vertices <= MaxVertices && (Palette.Count < PaletteSize || Palette.Contains(m));

        public void Add(Mesh part, Source at, Material m)
        {
            int slot = Palette.IndexOf(m);
            if (slot < 0)
            {
                slot = Palette.Count;
                Palette.Add(m);
            }
            int start = _v.Count;
            for (int i = 0; i < part.Vertices.Length; i++)
            {
                _v.Add(at.Position + Vector3.Transform(part.Vertices[i] * at.Scale, at.Rotation));
                // Normals scale inversely, so a squashed part still shades as its surface faces.
                var n = Vector3.Transform(part.Normals[i] / at.Scale, at.Rotation);
                _n.Add(float.IsFinite(n.X + n.Y + n.Z) && n.LengthSquared() > 0f ? Vector3.Normalize(n) : part.Normals[i]);
                _uv.Add(part.Uvs[i]);
                _slots.Add((byte)slot);
            }
            foreach (int t in part.Triangles)
                _t.Add(start + t);
        }

        public MergedMesh Build(string name)
        {
            var mesh = new Mesh(name, [.. _v], [.. _n], [.. _uv], [.. _t]) { MaterialSlots = [.. _slots] };
            return new MergedMesh(mesh, [.. Palette], Layer, CastShadows, ReceiveShadows, Texture);
        }
    }
}

/// <summary>One merged mesh of a <see cref="MeshGroup"/>: vertex i is drawn with <c>Materials[Mesh.MaterialSlots[i]]</c>.</summary>
public sealed class MergedMesh(Mesh mesh, IReadOnlyList<Material> materials, int layer, bool castShadows, bool receiveShadows, Texture? texture)
{
    /// <summary>The merged shape, in the group's frame.</summary>
    public Mesh Mesh { get; } = mesh;

    /// <summary>The materials its vertices are drawn with, by slot.</summary>
    public IReadOnlyList<Material> Materials { get; } = materials;

    /// <summary>The layer its renderers are on.</summary>
    public int Layer { get; } = layer;

    /// <summary>Whether it casts a shadow.</summary>
    public bool CastShadows { get; } = castShadows;

    /// <summary>Whether shadows fall on it.</summary>
    public bool ReceiveShadows { get; } = receiveShadows;

    /// <summary>The one main texture all its materials share; null for none.</summary>
    public Texture? Texture { get; } = texture;
}
