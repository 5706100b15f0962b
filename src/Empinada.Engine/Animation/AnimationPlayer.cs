using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>Plays clips on a skeleton in layers and writes the blended pose to the bones once a frame, before the rig constraints and the late frame step.</summary>
/// <remarks>Every bone that a played clip or a rig constraint drives starts each frame from its bind pose, so nothing builds up from one frame to the next.</remarks>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationLayer> _layers = [new("Base", LayerBlend.Override)];
    private Skeleton? _skeleton;
    private ClipBinder? _binder;
    private int _generation;
    private PoseBuffer? _pose, _layerPose, _scratch;

    /// <summary>The skeleton posed by this player: on this object, else the first below it.</summary>
    public Skeleton? Skeleton
    {
        get => _skeleton ??= GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(true);
        set
        {
            _skeleton = value;
            _binder = null;
        }
    }

    /// <summary>Playing speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The layers, base layer first; later layers blend over earlier ones.</summary>
    public IReadOnlyList<AnimationLayer> Layers => _layers;

    /// <summary>The base layer.</summary>
    public AnimationLayer BaseLayer => _layers[0];

    /// <summary>Adds a layer on top of the others.</summary>
    public AnimationLayer AddLayer(string name, LayerBlend blend, float weight = 1f)
    {
        var layer = new AnimationLayer(name, blend) { Weight = weight };
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The layer called <paramref name="name"/>, or null.</summary>
    public AnimationLayer? Layer(string name) => _layers.Find(l => l.Name == name);

    /// <summary>Plays <paramref name="clip"/> on the base layer at once.</summary>
    public void Play(AnimationClip clip) => BaseLayer.Play(clip);

    /// <summary>Cross-fades the base layer to <paramref name="clip"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(AnimationClip clip, float duration) => BaseLayer.CrossFade(clip, duration);

    /// <inheritdoc />
    protected override void OnEnabled() => World.Shared<AnimationRunner>().Add(this, World);

    /// <inheritdoc />
    protected override void OnDisabled() => World.Shared<AnimationRunner>().Remove(this);

    /// <inheritdoc />
    protected override void OnDestroyed() => World.Shared<AnimationRunner>().Remove(this);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> and writes the pose to the bones.</summary>
    internal void Evaluate(float deltaTime)
    {
        var skeleton = Skeleton;
        if (skeleton == null)
            return;
        int count = skeleton.Bones.Count;
        if (_binder == null || _pose == null || _generation != skeleton.Generation)
        {
            _generation = skeleton.Generation;
            _binder = new ClipBinder(skeleton);
            _pose = new PoseBuffer(count);
            _layerPose = new PoseBuffer(count);
            _scratch = new PoseBuffer(count);
        }
        foreach (var layer in _layers)
            layer.Advance(deltaTime, Speed);
        for (int i = 0; i < count; i++)
        {
            _pose.Positions[i] = skeleton.BindPosition(i);
            _pose.Rotations[i] = skeleton.BindRotation(i);
        }
        foreach (var layer in _layers)
            layer.Apply(_pose, _layerPose!, _scratch!, _binder);
        var bones = skeleton.Bones;
        for (int i = 0; i < count; i++)
        {
            if (!skeleton.IsDriven(i))
                continue;
            bones[i].LocalPosition = _pose.Positions[i];
            bones[i].LocalRotation = _pose.Rotations[i];
        }
        skeleton.EvaluatedFrame = Time.FrameCount;
    }
}
