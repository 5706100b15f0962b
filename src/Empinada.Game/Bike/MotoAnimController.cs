using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>The rider's animation state shared with every peer: the bike's forward speed, published by the owner each frame, and getting back on.</summary>
public sealed class MotoAnimController : NetworkedComponent
{
    /// <summary>The bike controller on the rider's parent, found at start-up.</summary>
    public MotoController? Controladordamoto;

    /// <summary>The rider status on the rider's parent, found at start-up.</summary>
    public MotoStatus? MotoStatus;

    /// <summary>The chassis velocity along the bike's forward axis in m/s (negative when reversing).</summary>
    public readonly ReplicatedValue<float> speed = new();

    /// <summary>The rider's visible body.</summary>
    public SceneObject? characterGeometry;

    /// <summary>The visible helmet, if drawn apart from the body.</summary>
    public SceneObject? helmet;

    /// <summary>A stand-alone character shown when the rider starts off the bike.</summary>
    public SceneObject? externalCharacter;

    /// <summary>Puts the rider back on the bike; legal on the owning peer only, where the write to the status is allowed.</summary>
    public void Respawn()
    {
        characterGeometry?.SetActive(true);
        if (GetComponent<CapsuleCollider>() is { } capsule)
            capsule.Enabled = true;
        if (MotoStatus != null)
            MotoStatus.dislodged.Value = false;
        helmet?.SetActive(true);
    }

    protected override void OnStart()
    {
        var bike = SceneObject.Transform.Parent?.SceneObject;
        Controladordamoto = bike?.GetComponent<MotoController>();
        MotoStatus = bike?.GetComponent<MotoStatus>();
    }

    protected override void FrameStep()
    {
        if (Controladordamoto?.rb is not { } chassis || !BikeOwnership.IsLocal(this))
            return;
        speed.Value = Controladordamoto.Transform.InverseTransformDirection(chassis.Velocity).Z;
    }
}
