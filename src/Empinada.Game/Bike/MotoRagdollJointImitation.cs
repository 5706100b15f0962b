using Empinada.Engine.Core;

namespace Empinada.Game.Bike;

/// <summary>Sets up the thrown rider's ragdoll: finds its bike by owner, launches the bones and drives every joint toward the animated copy.</summary>
public sealed class MotoRagdollJointImitation : Component
{
    /// <summary>The network client id of the crashed bike's owner, set right after the ragdoll is created.</summary>
    public ulong OwnerClientId;
}
