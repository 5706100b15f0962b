using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>Solves the rig constraints on this object and below it (down to any other rig), in hierarchy order, once a frame after the animation and before the late frame step.</summary>
/// <remarks>Without an animation player posing the skeleton this frame, the constrained bones start from the bind pose.</remarks>
public sealed class RigBuilder : Component
{
    private readonly List<RigConstraint> _constraints = [];
    private Skeleton? _skeleton;

    /// <summary>The skeleton the constraints act on: on this object, below it, or above it.</summary>
    public Skeleton? Skeleton
    {
        get => _skeleton ??= GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(true) ?? GetComponentInParent<Skeleton>(true);
        set => _skeleton = value;
    }

    /// <summary>The constraints that run this frame, in the order they are solved.</summary>
    public IReadOnlyList<RigConstraint> Constraints
    {
        get
        {
            Gather();
            return _constraints;
        }
    }

    /// <inheritdoc />
    protected override void OnEnabled() => World.Shared<AnimationRunner>().Add(this, World);

    /// <inheritdoc />
    protected override void OnDisabled() => World.Shared<AnimationRunner>().Remove(this);

    /// <inheritdoc />
    protected override void OnDestroyed() => World.Shared<AnimationRunner>().Remove(this);

    internal void Prepare()
    {
        Gather();
        var skeleton = Skeleton;
        if (skeleton == null)
            return;
        foreach (var c in _constraints)
            c.MarkDriven(skeleton);
    }

    internal void Solve()
    {
        var skeleton = Skeleton;
        if (skeleton != null && skeleton.EvaluatedFrame != Time.FrameCount)
        {
            skeleton.RestoreDriven();
            skeleton.EvaluatedFrame = Time.FrameCount;
        }
        foreach (var c in _constraints)
        {
            if (c.Weight > 0f && c.IsActiveAndEnabled)
                c.Solve();
        }
    }

    private void Gather()
    {
        _constraints.Clear();
        Collect(Transform);
    }

    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        // A rig further down solves its own constraints.
        if (t != Transform && t.SceneObject.GetComponent<RigBuilder>() != null)
            return;
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (c is RigConstraint rc && rc.IsActiveAndEnabled)
                _constraints.Add(rc);
        }
        foreach (var child in t.Children)
            Collect(child);
    }
}
