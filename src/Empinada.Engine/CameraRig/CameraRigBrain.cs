using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.CameraRig;

/// <summary>Sits on the camera object: after every late frame step it moves the camera to the live free-look rig's pose.</summary>
/// <remarks>The change of live rig blends over <see cref="BlendTime"/> seconds so a camera switch is not a jump cut.</remarks>
public sealed class CameraRigBrain : Component
{
    private readonly List<FreeLookRig> _rigs = [];
    private FreeLookRig? _live;
    private float _blend = 1f;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;

    /// <summary>Seconds a change of live rig takes; 0 cuts at once.</summary>
    public float BlendTime { get; set; } = 0.6f;

    /// <summary>The rig driving the camera in the last frame, or null.</summary>
    public FreeLookRig? LiveRig => _live;

    /// <summary>The field of view the live rig asks for, or null without a live rig.</summary>
    public float? FieldOfView => _live?.FieldOfView;

    /// <inheritdoc />
    protected override void OnCreate() => World.Shared<BrainRunner>().Attach(World);

    /// <summary>The enabled rig with the highest priority (the most recently enabled among equals), or null.</summary>
    public FreeLookRig? FindLiveRig()
    {
        FreeLookRig? best = null;
        foreach (var rig in World.FindComponents(_rigs))
        {
            if (!rig.IsActiveAndEnabled)
                continue;
            if (best == null || rig.Priority > best.Priority || (rig.Priority == best.Priority && rig.EnabledOrder > best.EnabledOrder))
                best = rig;
        }
        return best;
    }

    internal void Apply(float deltaTime)
    {
        if (!IsActiveAndEnabled)
            return;
        var rig = FindLiveRig();
        if (rig != _live)
        {
            if (_live != null && BlendTime > 0f)
            {
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _blend = 0f;
            }
            _live = rig;
        }
        if (rig == null || !rig.TryGetPose(out var position, out var rotation))
            return;
        if (_blend < 1f)
        {
            _blend = MathF.Min(1f, _blend + deltaTime / BlendTime);
            float s = _blend * _blend * (3f - 2f * _blend);
            position = Vector3.Lerp(_fromPosition, position, s);
            rotation = Quaternion.Slerp(_fromRotation, rotation, s);
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Runs every brain of a world once its late frame steps are done, so rigs see where their targets ended up.</summary>
    internal sealed class BrainRunner
    {
        private bool _attached;

        public void Attach(World world)
        {
            if (_attached)
                return;
            _attached = true;
            world.AddSystem(new BrainSystem());
        }
    }

    private sealed class BrainSystem : WorldSystem
    {
        private readonly List<CameraRigBrain> _brains = [];

        protected override void AfterLateFrame()
        {
            foreach (var brain in World.FindComponents(_brains))
                brain.Apply(World.Time.DeltaTime);
        }
    }
}
