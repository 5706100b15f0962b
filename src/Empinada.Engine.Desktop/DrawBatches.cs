using System.Numerics;
using System.Runtime.CompilerServices;
using Empinada.Engine.Rendering;
using EMesh = Empinada.Engine.Rendering.Mesh;

namespace Empinada.Engine.Desktop;

/// <summary>A pass's renderers gathered by what one draw shares, so copies of a mesh with one material go in one instanced draw.</summary>
/// <remarks>The lists are kept from pass to pass, so a steady scene gathers without allocating.</remarks>
internal sealed class DrawBatches
{
    private readonly Dictionary<DrawKey, int> _index = [];
    private readonly List<(DrawKey Key, List<Matrix4x4> Models)> _batches = [];

    /// <summary>How many batches this pass holds.</summary>
    public int Count { get; private set; }

    public (DrawKey Key, List<Matrix4x4> Models) this[int i] => _batches[i];

    /// <summary>Empties the batches for a new pass.</summary>
    public void Begin()
    {
        _index.Clear();
        for (int i = 0; i < Count; i++)
            _batches[i].Models.Clear();
        Count = 0;
    }

    public void Add(DrawKey key, MeshRenderer r)
    {
        if (!_index.TryGetValue(key, out int i))
        {
            i = Count++;
            if (i == _batches.Count)
                _batches.Add((key, []));
            else
                _batches[i] = (key, _batches[i].Models);
            _index[key] = i;
        }
        _batches[i].Models.Add(MeshDraws.Model(r));
    }
}

/// <summary>What one draw shares: the mesh and, in the lit pass, the material and whether shadows fall on it.</summary>
internal readonly struct DrawKey(EMesh mesh, Rendering.Material? material, bool receiveShadows) : IEquatable<DrawKey>
{
    public EMesh Mesh { get; } = mesh;

    public Rendering.Material? Material { get; } = material;

    public bool ReceiveShadows { get; } = receiveShadows;

    public bool Equals(DrawKey other) => ReferenceEquals(Mesh, other.Mesh) && ReferenceEquals(Material, other.Material) && ReceiveShadows == other.ReceiveShadows;

    public override bool Equals(object? obj) => obj is DrawKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Material == null ? 0 : RuntimeHelpers.GetHashCode(Material), ReceiveShadows);
}
