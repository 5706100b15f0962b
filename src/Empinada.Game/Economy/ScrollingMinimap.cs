using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>A simpler map: a fixed picture of the town that scrolls under a fixed centre as the local bike moves.</summary>
/// <remarks>Two reference points fix the picture's scale: the first over the second, per axis.</remarks>
public sealed class Minimap : Component
{
    /// <summary>The frame rate this map asks the engine for.</summary>
    public const int TargetFrameRate = 60;

    public List<Vector3> ReferencePoints = [];
    public Vector2 offset;
    public Vector2 ratio;
    public UIRect? player;

    /// <summary>The first such map created in <paramref name="world"/>, or null.</summary>
    public static Minimap? GetInstance(World world) => world.Shared<First>().Map is { IsDestroyed: false } map ? map : null;

    protected override void OnCreate()
    {
        if (ReferencePoints.Count >= 2)
            ratio = new Vector2(ReferencePoints[0].X / ReferencePoints[1].X, ReferencePoints[0].Y / ReferencePoints[1].Y);
        else
            Log.Warning("Minimap: needs two reference points to know its scale.");
        var first = World.Shared<First>();
        if (first.Map is not { IsDestroyed: false })
            first.Map = this;
        Time.TargetFrameRate = TargetFrameRate;
    }

    protected override void FrameStep()
    {
        if (MotoController.GetOwner(World) is not { } bike || player == null)
            return;
        var at = bike.Transform.Position;
        player.AnchoredPosition = new Vector2(offset.X - at.X * ratio.X, offset.Y - at.Z * ratio.Y);
    }

    /// <summary>Where the world point (<paramref name="point"/>.X, <paramref name="point"/>.Y as world z) lies on the picture, from the bike.</summary>
    public Vector2 SetObject(Vector2 point)
    {
        var at = MotoController.GetOwner(World)?.Transform.Position ?? Vector3.Zero;
        return new Vector2((point.X - at.X) * ratio.X, (point.Y - at.Z) * ratio.Y);
    }

    private sealed class First
    {
        public Minimap? Map;
    }
}
