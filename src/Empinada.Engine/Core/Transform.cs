using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, and the hierarchy itself.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world pose is worked out when read, not pushed down the hierarchy when written: a write only counts a new local
    // version, and a read compares the local version and the parent's world stamp with those it last worked from. A bike and its
    // rider hold hundreds of transforms, and walking them all on the first write of every step cost more than the reads save.
    private int _localVersion;
    private int _seenLocalVersion = -1;
    private int _worldStamp;
    private int _seenParentStamp;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in order.</summary>
    public ChildList Children => new(_children);

    /// <summary>How many children this transform has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The topmost ancestor.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _localVersion++; }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localVersion++; }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _localVersion++; }
    }

    /// <summary>Local Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            var p = Parent;
            var local = Vector3.Transform(value - p.Position, Quaternion.Conjugate(p.Rotation));
            LocalPosition = SafeDivide(local, p.LossyScale);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Conjugate(Parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The approximate world scale (the product of the scales up the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    /// <summary>World +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>World +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>World +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var p = Parent;
        if (p == null)
        {
            LocalRotation = rotation;
            LocalPosition = position;
            return;
        }
        // As the two setters one after the other, with the parent's pose worked out once.
        p.UpdateWorld();
        var inverse = Quaternion.Conjugate(p._worldRotation);
        LocalRotation = inverse * rotation;
        LocalPosition = SafeDivide(Vector3.Transform(position - p._worldPosition, inverse), p._lossyScale);
    }

    /// <summary>World position and rotation read together, the hierarchy above worked out once.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose
    {
        get
        {
            UpdateWorld();
            return (_worldPosition, _worldRotation);
        }
    }

    /// <summary>A point in this transform's space taken to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>A world point taken into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        SafeDivide(Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation)), LossyScale);

    /// <summary>A direction in this transform's space taken to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction taken into this transform's space (no scale).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Turns about <paramref name="axis"/> by <paramref name="degrees"/>, in local space unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (world)
            Rotation = q * Rotation;
        else
            LocalRotation = _localRotation * q;
    }

    /// <summary>Moves by a displacement in world space.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns so that +Z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = Quat.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>Re-parents, keeping the world pose unless <paramref name="worldPositionStays"/> is false.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }
        if (parent != null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("A transform cannot be parented across worlds.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // The stamp seen was the old parent's; the new one's may happen to match it.
        _localVersion++;
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            if (parent != null)
                LocalScale = SafeDivide(scale, parent.LossyScale);
            else
                LocalScale = scale;
        }
        SceneObject.OnHierarchyChanged();
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', such as "CanvasGasolina/BotaoAbastecer".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>The index of this transform among its siblings.</summary>
    public int SiblingIndex => Parent == null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Moves this transform to a given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        _localVersion++;
    }

    private void UpdateWorld()
    {
        var p = Parent;
        if (p == null)
        {
            if (_seenLocalVersion == _localVersion)
                return;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            p.UpdateWorld();
            if (_seenLocalVersion == _localVersion && _seenParentStamp == p._worldStamp)
                return;
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._lossyScale, p._worldRotation);
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _lossyScale = p._lossyScale * _localScale;
            _seenParentStamp = p._worldStamp;
        }
        _seenLocalVersion = _localVersion;
        _worldStamp++;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
