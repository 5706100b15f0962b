using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Bike;

/// <summary>Points the ragdoll's orbit camera along the crashed bike's heading when it is shown, so the view starts from behind the fall.</summary>
/// <remarks>The rig keeps that heading while the body tumbles: following the hips' own turn would spin the view.</remarks>
public sealed class RagdollCameraHeading : Component
{
    protected override void OnEnabled()
    {
        if (GetComponent<FreeLookRig>() is { } rig)
            rig.XAxis.Value = Quat.ToEuler(Transform.Root.Rotation).Y;
    }
}
