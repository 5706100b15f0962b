using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Records.Replay;

/// <summary>How one recorded part is drawn: its mesh, material, scale and shadow flags, taken when the part was first seen.</summary>
public sealed record PartLook(Mesh Mesh, Material Material, Vector3 Scale, bool CastShadows, bool ReceiveShadows)
{
    public static PartLook Of(MeshRenderer r) =>
        new(r.Mesh!, r.HasOwnMaterial ? r.Material : r.SharedMaterial, r.Transform.LossyScale, r.CastShadows, r.ReceiveShadows);
}

/// <summary>One recorded thing that moves: a bike with its rider, or a thrown rider's ragdoll. Its parts keep their looks after the
/// live object is gone, so a replay still draws a bike that has left the room.</summary>
public sealed class ReplayActor(int slot, SceneObject live)
{
    private readonly Dictionary<MeshRenderer, int> _index = [];
    private readonly List<MeshRenderer> _found = [];

    public int Slot { get; } = slot;

    public SceneObject Live { get; } = live;

    /// <summary>The looks of the parts, by part number.</summary>
    public List<PartLook> Parts { get; } = [];

    /// <summary>The replay-clock time this actor was last recorded at.</summary>
    public double LastSeen { get; set; }

    /// <summary>The part number of a live renderer, or -1 when it was never recorded.</summary>
    public int PartOf(MeshRenderer renderer) => _index.GetValueOrDefault(renderer, -1);

    /// <summary>Records the drawn pose of each of the live object's visible parts into the open frame of <paramref name="buffer"/>.</summary>
    public void Capture(ReplayBuffer buffer)
    {
        Live.GetComponentsInChildren(_found);
        buffer.BeginActor(Slot, Live.Transform.Position);
        foreach (var r in _found)
        {
            if (!r.Enabled || r.Mesh == null)
                continue;
            if (!_index.TryGetValue(r, out int part))
            {
                if (Parts.Count >= ReplayBuffer.MaxParts)
                    continue;
                part = Parts.Count;
                _index[r] = part;
                Parts.Add(PartLook.Of(r));
            }
            buffer.Add(part, r.Transform.Position, r.Transform.Rotation);
        }
    }
}
