using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Controls;

namespace Empinada.Game.Bike;

/// <summary>Turns the bike-following view of the main camera onto the thrown rider and back: the follow camera's target and the switcher's rigs.</summary>
/// <remarks>A tumbling body's heading spins, so while it is followed the rigs keep the world heading they had instead of turning with it.</remarks>
internal sealed class RagdollCamera
{
    private readonly Dictionary<FreeLookRig, Transform?> _lookAt = [];

    public void Follow(TrocarCamera switcher, Transform body)
    {
        if (switcher.camera1?.GetComponent<MotoCamera>() is { } follow)
            follow.target = body.SceneObject;
        foreach (var rig in switcher.cameras)
        {
            if (!_lookAt.ContainsKey(rig))
                _lookAt[rig] = rig.LookAt;
            if (rig.HeadingFollowsTarget && rig.Follow != null)
                rig.XAxis.Value += Quat.ToEuler(rig.Follow.Rotation).Y;
            rig.HeadingFollowsTarget = false;
            rig.Follow = body;
            rig.LookAt = body;
        }
    }

    public void Return(TrocarCamera switcher, SceneObject bike)
    {
        if (switcher.camera1?.GetComponent<MotoCamera>() is { } follow)
            follow.target = bike;
        foreach (var rig in switcher.cameras)
        {
            if (!_lookAt.Remove(rig, out var lookAt))
                continue;
            rig.Follow = bike.Transform;
            rig.LookAt = lookAt;
            rig.HeadingFollowsTarget = true;
            rig.XAxis.Value -= Quat.ToEuler(bike.Transform.Rotation).Y;
        }
    }
}
