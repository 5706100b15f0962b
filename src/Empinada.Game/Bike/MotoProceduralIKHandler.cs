using Empinada.Engine.Networking;

namespace Empinada.Game.Bike;

/// <summary>The rider's procedural body lean: the three values the bike controller publishes for every peer.</summary>
public sealed class MotoProceduralIKHandler : NetworkedComponent
{
    /// <summary>Forward lean of the rider in degrees.</summary>
    public readonly ReplicatedValue<float> leanFowardAngle = new();

    /// <summary>Sideways lean in degrees; positive rolls the rider toward its left.</summary>
    public readonly ReplicatedValue<float> leanSidewaysAngle = new();

    /// <summary>The bike is on a wheelie.</summary>
    public readonly ReplicatedValue<bool> isOnWheelie = new();
}
