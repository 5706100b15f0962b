using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>A character's bones: the root bone and every transform below it, found by name, with a bind pose it can restore.</summary>
/// <remarks>The bone list and bind pose are taken at creation (once the template's hierarchy is complete), or earlier on first use; call <see cref="Rebuild"/> after changing the hierarchy.</remarks>
public sealed class Skeleton : Component
{
    /// <summary>The root bone's name in the common humanoid rig naming.</summary>
    public const string DefaultRootName = "mixamorig:Hips";

    private readonly List<Transform> _bones = [];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, int> _byTransform = [];
    private Vector3[] _bindPositions = [];
    private Quaternion[] _bindRotations = [];
    private bool[] _driven = [];
    private Transform? _root;
    private bool _built;

    /// <summary>The name of the root bone looked for on this object or below it.</summary>
    public string RootName { get; set; } = DefaultRootName;

    /// <summary>The root bone, or null when no transform carries <see cref="RootName"/>.</summary>
    public Transform? Root { get { EnsureBuilt(); return _root; } }

    /// <summary>Every bone, root first, depth first with children in order.</summary>
    public IReadOnlyList<Transform> Bones { get { EnsureBuilt(); return _bones; } }

    /// <summary>The frame in which a player last posed the bones (or a rig put them back in the bind pose).</summary>
    internal int EvaluatedFrame { get; set; } = -1;

    /// <summary>Bumped by every <see cref="Rebuild"/>, so bone indices held elsewhere are taken again.</summary>
    internal int Generation { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() => Rebuild();

    /// <summary>The bone called <paramref name="name"/> (the first in hierarchy order), or null.</summary>
    public Transform? Bone(string name)
    {
        EnsureBuilt();
        return _byName.TryGetValue(name, out int i) ? _bones[i] : null;
    }

    /// <summary>The index of <paramref name="bone"/> in <see cref="Bones"/>, or −1.</summary>
    public int IndexOf(Transform bone)
    {
        EnsureBuilt();
        return _byTransform.TryGetValue(bone, out int i) ? i : -1;
    }

    /// <summary>The index of the bone called <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name)
    {
        EnsureBuilt();
        return _byName.TryGetValue(name, out int i) ? i : -1;
    }

    /// <summary>The bones carrying <paramref name="tag"/>, in hierarchy order (the limbs a ragdoll follows, say).</summary>
    public List<Transform> BonesTagged(string tag)
    {
        EnsureBuilt();
        return _bones.FindAll(b => b.SceneObject.Tag == tag);
    }

    /// <summary>Takes the bone list again and records the present local pose as the bind pose.</summary>
    public void Rebuild()
    {
        _bones.Clear();
        _byName.Clear();
        _byTransform.Clear();
        _root = FindRoot(Transform, RootName);
        if (_root == null)
            Log.Warning($"{this}: no bone named '{RootName}'.");
        else
            Collect(_root);
        _driven = new bool[_bones.Count];
        _built = true;
        Generation++;
        CaptureBindPose();
    }

    /// <summary>Records the bones' present local positions and rotations as the bind pose.</summary>
    public void CaptureBindPose()
    {
        EnsureBuilt();
        _bindPositions = new Vector3[_bones.Count];
        _bindRotations = new Quaternion[_bones.Count];
        for (int i = 0; i < _bones.Count; i++)
        {
            _bindPositions[i] = _bones[i].LocalPosition;
            _bindRotations[i] = _bones[i].LocalRotation;
        }
    }

    /// <summary>Puts every bone back in its bind pose.</summary>
    public void RestoreBindPose()
    {
        EnsureBuilt();
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].LocalPosition = _bindPositions[i];
            _bones[i].LocalRotation = _bindRotations[i];
        }
    }

    /// <summary>Gives every bone the local rotation (and, if asked, position) of the same-named bone of <paramref name="source"/>.</summary>
    public void CopyPoseFrom(Skeleton source, bool positions = false)
    {
        EnsureBuilt();
        foreach (var bone in _bones)
        {
            var from = source.Bone(bone.SceneObject.Name);
            if (from == null || from == bone)
                continue;
            bone.LocalRotation = from.LocalRotation;
            if (positions)
                bone.LocalPosition = from.LocalPosition;
        }
    }

    internal Vector3 BindPosition(int index) => _bindPositions[index];

    internal Quaternion BindRotation(int index) => _bindRotations[index];

    /// <summary>True for bones that the animation writes every frame, starting from the bind pose.</summary>
    internal bool IsDriven(int index) => _driven[index];

    internal void MarkDriven(int index) => _driven[index] = true;

    /// <summary>Marks a bone as written each frame, so constraints on it start from the animated (or bind) pose, never from their last result.</summary>
    internal void MarkDriven(Transform? bone)
    {
        if (bone == null)
            return;
        int i = IndexOf(bone);
        if (i >= 0)
            _driven[i] = true;
    }

    /// <summary>Puts the driven bones in their bind pose; used when no animation ran this frame.</summary>
    internal void RestoreDriven()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            if (!_driven[i])
                continue;
            _bones[i].LocalPosition = _bindPositions[i];
            _bones[i].LocalRotation = _bindRotations[i];
        }
    }

    private void EnsureBuilt()
    {
        if (!_built)
            Rebuild();
    }

    private void Collect(Transform t)
    {
        int index = _bones.Count;
        _bones.Add(t);
        _byName.TryAdd(t.SceneObject.Name, index);
        _byTransform[t] = index;
        foreach (var child in t.Children)
            Collect(child);
    }

    private static Transform? FindRoot(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t;
        foreach (var child in t.Children)
        {
            var found = FindRoot(child, name);
            if (found != null)
                return found;
        }
        return null;
    }
}
