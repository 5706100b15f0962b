using Empinada.Engine.Networking;

namespace Empinada.Game.Bike;

/// <summary>The rider's animation state shared with every peer: the bike's forward speed, published by the owner.</summary>
public sealed class MotoAnimController : NetworkedComponent
{
    /// <summary>The chassis velocity along the bike's forward axis in m/s (negative when reversing).</summary>
    public readonly ReplicatedValue<float> speed = new();
}
