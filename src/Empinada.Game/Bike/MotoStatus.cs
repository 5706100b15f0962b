using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Controls;

namespace Empinada.Game.Bike;

/// <summary>Whether the rider is on the bike or has been thrown off, decided by the owner and carried out on every peer.</summary>
public sealed class MotoStatus : NetworkedComponent, IRiderStatus
{
    /// <summary>Whether the rider starts on the bike; read once by the rider animation at its start-up.</summary>
    public bool onBike = true;

    /// <summary>The rider is thrown off (written by the owner).</summary>
    public readonly ReplicatedValue<bool> dislodged = new();

    /// <summary>The ragdoll created on this peer for the thrown rider, or null.</summary>
    public SceneObject? instantiatedRagdoll;

    /// <inheritdoc />
    public bool IsDislodged => dislodged.Value;

    /// <inheritdoc />
    public SceneObject? Ragdoll => instantiatedRagdoll;
}
