namespace Empinada.Game.Bike;

/// <summary>The world's locally owned bike controller (one per world, so host and clients can share a process).</summary>
internal sealed class MotoOwner
{
    public MotoController? Controller;
}
