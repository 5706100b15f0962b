namespace Empinada.Engine.Animation;

/// <summary>One layer of an <see cref="AnimationPlayer"/>: a playing clip, cross-fades between clips, and a weight over the layers below.</summary>
public sealed class AnimationLayer
{
    private const float FadeDone = 1e-4f;

    private readonly List<ClipState> _states = [];
    private ClipState? _target;
    private float _fadeRate;
    private float _weight = 1f;

    internal AnimationLayer(string name, LayerBlend blend)
    {
        Name = name;
        Blend = blend;
    }

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>How the layer combines with the layers below.</summary>
    public LayerBlend Blend { get; }

    /// <summary>How much of the layer applies, in [0, 1].</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playing speed of this layer's clips, multiplied by the player's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip being played or faded in, or null.</summary>
    public AnimationClip? CurrentClip => _target?.Clip;

    /// <summary>Seconds the current clip has played (not wrapped); 0 without a clip.</summary>
    public float Time => _target?.Time ?? 0f;

    /// <summary>True while another clip is still fading out or the current one fading in.</summary>
    public bool IsFading => _states.Count > 1 || (_target != null && _target.Weight < 1f);

    /// <summary>Plays <paramref name="clip"/> at once from <paramref name="startTime"/>, dropping whatever played before.</summary>
    public void Play(AnimationClip clip, float startTime = 0f)
    {
        _states.Clear();
        _target = new ClipState(clip, startTime) { Weight = 1f };
        _states.Add(_target);
    }

    /// <summary>Fades <paramref name="clip"/> in from its start over <paramref name="duration"/> seconds while the others fade out; the current clip is left as it is.</summary>
    public void CrossFade(AnimationClip clip, float duration)
    {
        if (_target != null && _target.Clip == clip)
            return;
        if (duration <= 0f)
        {
            Play(clip);
            return;
        }
        _target = new ClipState(clip, 0f);
        _states.Add(_target);
        _fadeRate = 1f / duration;
    }

    /// <summary>Stops every clip of the layer at once.</summary>
    public void Stop()
    {
        _states.Clear();
        _target = null;
    }

    internal void Advance(float deltaTime, float playerSpeed)
    {
        float dt = deltaTime * playerSpeed * Speed;
        foreach (var s in _states)
            s.Time += dt;
        if (_target == null || _target.Weight >= 1f)
            return;
        float before = _target.Weight;
        float after = before + deltaTime * _fadeRate;
        if (after > 1f - FadeDone)
            after = 1f;
        _target.Weight = after;
        // The others keep their proportions and share what the fading-in clip leaves.
        float scale = (1f - after) / (1f - before);
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var s = _states[i];
            if (s == _target)
                continue;
            s.Weight *= scale;
            if (s.Weight <= FadeDone)
                _states.RemoveAt(i);
        }
    }

    /// <summary>Blends this layer into <paramref name="pose"/>; <paramref name="layerPose"/> and <paramref name="scratch"/> are work space.</summary>
    internal void Apply(PoseBuffer pose, PoseBuffer layerPose, PoseBuffer scratch, ClipBinder binder)
    {
        if (_states.Count == 0 || _weight <= 0f)
            return;
        bool additive = Blend == LayerBlend.Additive;
        if (additive)
            layerPose.SetIdentity();
        else
            layerPose.CopyFrom(pose);
        float total = 0f;
        foreach (var s in _states)
            total += s.Weight;
        // Whatever the states leave of a full blend stays with the pose below (a fade in from nothing).
        float sum = MathF.Max(0f, 1f - total);
        foreach (var s in _states)
        {
            if (s.Weight <= 0f)
                continue;
            if (additive)
                scratch.SetIdentity();
            else
                scratch.CopyFrom(pose);
            s.Sample(scratch, binder.Bind(s.Clip));
            sum += s.Weight;
            layerPose.BlendToward(scratch, s.Weight / sum);
        }
        if (additive)
            pose.AddScaled(layerPose, _weight);
        else
            pose.BlendToward(layerPose, _weight);
    }
}
