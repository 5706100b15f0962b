/*
 * Keeps one GPU copy per engine mesh, keyed by reference, so two meshes with equal data are
 * uploaded separately. Get uploads through Upload on a miss or a changed version, and stamps the
 * frame that ReleaseUnusedMerged later compares. Get does not check the size limit itself, so
 * Drawable has to be asked first. Uploading and unloading need the window's graphics context, so
 * Dispose must run before the window closes.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Raylib_cs;
using EMesh = Empinada.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Empinada.Engine.Desktop;

/// <summary>The meshes on the GPU: each uploaded on first use and again when it changes; merged meshes left unused go back.</summary>
internal sealed class GpuMeshCache(World world) : IDisposable
{
    private readonly Dictionary<EMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list, empty between calls and reused to spare an allocation.
    /// </summary>
    private readonly List<EMesh> _unused = [];
    private readonly HashSet<EMesh> _unusable = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mesh's buffers, marked used in <paramref name="frame"/>.</summary>
    public RlMesh Get(EMesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
            _meshes[mesh] = e = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
        else if (e.Version != mesh.Version)
        {
            // The old buffers go first; once the entry is overwritten nothing else here could free
            // them.
            Raylib.UnloadMesh(e.Gpu);
            (e.Gpu, e.Version) = (Upload(mesh), mesh.Version);
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    // A mesh too big for 16-bit indices is reported once and left out, rather than stopping the frame.
    public bool Drawable(EMesh mesh)
    {
        if (_unusable.Contains(mesh))
            return false;
        // With 65535 vertices the highest index is 65534, which still fits the ushort cast in
        // Upload.
        if (mesh.Vertices.Length <= ushort.MaxValue)
            return true;
        _unusable.Add(mesh);
        world.Log.Error($"Mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; at most {ushort.MaxValue} can be drawn, so it is left out.");
        return false;
    }

    /// <summary>Gives back the buffers of merged meshes undrawn for <paramref name="frames"/> frames up to <paramref name="frame"/>.</summary>
    public void ReleaseUnusedMerged(int frame, int frames)
    {
        foreach (var (mesh, entry) in _meshes)
        {
            // Material slots mark a merged mesh. Last used in frame 100 with a limit of 60, it
            // goes at frame 160.
            if (mesh.MaterialSlots != null && frame - entry.LastUsed >= frames)
                _unused.Add(mesh);
        }
        foreach (var mesh in _unused)
        {
            Raylib.UnloadMesh(_meshes[mesh].Gpu);
            _meshes.Remove(mesh);
        }
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            Raylib.UnloadMesh(entry.Gpu);
    }

    /// <summary>
    /// A class, so Get can change a stored entry in place.
    /// </summary>
    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
    }

    private static RlMesh Upload(EMesh mesh)
    {
        var gpu = new RlMesh(mesh.Vertices.Length, mesh.Triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        if (mesh.MaterialSlots != null)
            gpu.AllocTexCoords2();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v[i] = GlFrame.Point(mesh.Vertices[i]);
            n[i] = GlFrame.Point(mesh.Normals[i]);
            uv[i] = mesh.Uvs[i];
        }
        // Indices keep their order: negating Z already turns clockwise faces counter-clockwise.
        for (int i = 0; i < mesh.Triangles.Length; i++)
            idx[i] = (ushort)mesh.Triangles[i];
        if (mesh.MaterialSlots is { } slots)
        {
            // The slot number travels in X of the second texture coordinates: slot 2 becomes (2,
            // 0).
            var slot = gpu.TexCoords2As<Vector2>();
            for (int i = 0; i < slots.Length; i++)
                slot[i] = new Vector2(slots[i], 0f);
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
