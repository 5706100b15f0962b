using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Scenes;

namespace Empinada.Game.Content.Bikes;

/// <summary>The drawing of one mod piece: primitives gathered by material into the sub-meshes of one mesh, on the piece's own renderer.</summary>
internal sealed class PieceShape(BikeAssets assets)
{
    private readonly List<(MeshBatch Batch, Material Material)> _slots = [];

    /// <summary>Adds a material to the piece's material list and returns its index.</summary>
    public int Slot(Material source)
    {
        _slots.Add((new MeshBatch(), source));
        return _slots.Count - 1;
    }

    public PieceShape Add(int slot, Mesh mesh, Vector3 at, Quaternion? rotation = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at);
        _slots[slot].Batch.Add(mesh, m);
        return this;
    }

    /// <summary>A capsule from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public PieceShape Rod(int slot, Vector3 from, Vector3 to, float radius)
    {
        var span = to - from;
        float length = span.Length();
        return Add(slot, assets.Capsule(radius, length + 2f * radius), (from + to) * 0.5f, Engine.Mathematics.Quat.FromToRotation(Vector3.UnitY, span / length));
    }

    /// <summary>Gives <paramref name="piece"/> a renderer drawing the gathered parts, one material per slot; nothing when there are none.</summary>
    public MeshRenderer Apply(SceneObject piece)
    {
        var renderer = piece.AddComponent<MeshRenderer>();
        var used = _slots.FindAll(s => !s.Batch.IsEmpty);
        if (used.Count != _slots.Count)
            throw new InvalidOperationException($"Piece '{piece.Name}' has a material with nothing drawn in it.");
        if (used.Count == 0)
            return renderer;
        var parts = used.ConvertAll(s => s.Batch.Build($"{piece.Name} {s.Material.Name}"));
        renderer.Set(Mesh.WithSubMeshes(piece.Name, parts), [.. used.ConvertAll(s => s.Material)]);
        return renderer;
    }
}
