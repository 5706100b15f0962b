using Empinada.Engine.Core;

namespace Empinada.Game.Bike;

/// <summary>Behind the on-screen respawn button: puts the locally owned bike's rider back on.</summary>
public sealed class Respawn : Component
{
    /// <summary>The rider animation of the locally owned bike, or null until found.</summary>
    public MotoAnimController? mac;

    /// <summary>Gets the local rider back on the bike; does nothing until that rider has been found.</summary>
    public void RespawnPlayer() => mac?.Respawn();

    protected override void FrameStep()
    {
        if (mac != null)
            return;
        foreach (var rider in World.FindComponents<MotoAnimController>())
        {
            if (rider.Transform.Parent?.SceneObject.GetComponent<MotoController>() is { } bike && BikeOwnership.IsLocal(bike))
            {
                mac = rider;
                return;
            }
        }
    }
}
