using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.UI.Utilities;

/// <summary>Keeps its object where the local player's bike is, so a prop's proximity sound can name it in the scene: bikes are
/// spawned after the map is built. Far below the town until there is a bike.</summary>
public sealed class LocalBikeMarker : Component
{
    /// <summary>Where the marker waits while there is no local bike: out of reach of every prop.</summary>
    public static readonly Vector3 Away = new(0f, -10000f, 0f);

    // Early in the frame, so the props' own frame steps already see this frame's position.
    protected override void PhysicsStep() => Follow();

    protected override void FrameStep() => Follow();

    private void Follow()
    {
        var bike = MotoController.GetOwner(World);
        Transform.Position = bike == null ? Away : bike.Transform.Position;
    }

    /// <summary>The scene's marker, made on first use.</summary>
    public static SceneObject Of(World world)
    {
        var found = world.FindComponent<LocalBikeMarker>();
        if (found != null)
            return found.SceneObject;
        var marker = world.CreateObject("Moto Local", Away);
        marker.AddComponent<LocalBikeMarker>();
        return marker;
    }
}
