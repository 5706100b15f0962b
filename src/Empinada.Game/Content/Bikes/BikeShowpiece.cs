using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Bikes;

/// <summary>A bike template made into a showpiece: its look and its rider's rig only, with no physics, networking, controls,
/// cameras or canvases, for bikes that decorate a scene.</summary>
public static class BikeShowpiece
{
    /// <summary>The spinning wheels of a showpiece, front then rear; each turns forward about its own X axis.</summary>
    public static readonly string[] WheelPaths = ["Guidao/Roda Dianteira", "Balanca/Roda Traseira"];

    /// <summary>Instantiates bike <paramref name="bikeId"/> at <paramref name="position"/> and strips it.</summary>
    public static SceneObject Make(World world, int bikeId, Vector3 position, Quaternion rotation)
    {
        var bike = world.Instantiate(world.Templates.Get(BikeCatalog.All[bikeId].Name), position, rotation);
        Strip(bike);
        return bike;
    }

    /// <summary>The showpiece's wheel at <paramref name="index"/> of <see cref="WheelPaths"/>, or null.</summary>
    public static SceneObject? Wheel(SceneObject bike, int index) => bike.Transform.Find(WheelPaths[index])?.SceneObject;

    private static void Strip(SceneObject bike)
    {
        foreach (var o in bike.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.SceneObject)
            .Concat(bike.GetComponentsInChildren<Camera>(includeInactive: true).Select(c => c.SceneObject)).Distinct().ToList())
        {
            o.SetActive(false);
            bike.World.Destroy(o);
        }
        foreach (var c in bike.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is MeshRenderer or Skeleton or AnimationPlayer or RigBuilder or RigConstraint or HandController or Light or OutfitPieces || c.IsDestroyed)
                continue;
            // Disabled at once so nothing of the ride starts before the end of the frame removes it.
            c.Enabled = false;
            bike.World.Destroy(c);
        }
        // Not a bike anyone rides: scene code looking for bikes by tag must not find it.
        bike.Tag = SceneObject.Untagged;
    }
}
