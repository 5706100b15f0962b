using Empinada.Engine.Networking;

namespace Empinada.Game.Bike;

/// <summary>The rider's animation state shared with every peer: the bike's forward speed, published by the owner each frame.</summary>
public sealed class MotoAnimController : NetworkedComponent
{
    /// <summary>The bike controller on the rider's parent, found at start-up.</summary>
    public MotoController? Controladordamoto;

    /// <summary>The chassis velocity along the bike's forward axis in m/s (negative when reversing).</summary>
    public readonly ReplicatedValue<float> speed = new();

    protected override void OnStart() => Controladordamoto = SceneObject.Transform.Parent?.SceneObject.GetComponent<MotoController>();

    protected override void FrameStep()
    {
        if (Controladordamoto?.rb is not { } chassis || !BikeOwnership.IsLocal(this))
            return;
        speed.Value = Controladordamoto.Transform.InverseTransformDirection(chassis.Velocity).Z;
    }
}
