using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Features;
using Empinada.Game.Workshop;

namespace Empinada.Game.Content.Bikes;

/// <summary>A bike template made into a showpiece: its look and its rider's rig only, with no physics, networking, controls,
/// cameras or canvases, for bikes that decorate a scene.</summary>
public static class BikeShowpiece
{
    /// <summary>The spinning wheels of a showpiece, front then rear; each turns forward about its own X axis.</summary>
    public static readonly string[] WheelPaths = ["Guidao/Roda Dianteira", "Balanca/Roda Traseira"];

    /// <summary>Instantiates bike <paramref name="bikeId"/> at <paramref name="position"/> and strips it; null (and a warning) in a world without that template.</summary>
    public static SceneObject? Make(World world, int bikeId, Vector3 position, Quaternion rotation)
    {
        var name = BikeCatalog.All[bikeId].Name;
        if (!world.Templates.TryGet(name, out var template))
        {
            world.Log.Warning($"No bike template '{name}' in this world: no showpiece bike.");
            return null;
        }
        // Stripped inside one build, so nothing of the ride is ever created, let alone found by a scene's search for bikes.
        return world.Build(() =>
        {
            var bike = world.Instantiate(template, position, rotation);
            Strip(bike);
            return bike;
        });
    }

    /// <summary>The showpiece's wheel at <paramref name="index"/> of <see cref="WheelPaths"/>, or null.</summary>
    public static SceneObject? Wheel(SceneObject bike, int index) => bike.Transform.Find(WheelPaths[index])?.SceneObject;

    private static void Strip(SceneObject bike)
    {
        foreach (var o in bike.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.SceneObject)
            .Concat(bike.GetComponentsInChildren<Camera>(includeInactive: true).Select(c => c.SceneObject)).Distinct().ToList())
        {
            bike.World.DestroyNow(o);
        }
        // The categories go with the rest, so each shows its chosen piece first: stripped before its creation hook, it would
        // leave every piece of it showing at once.
        foreach (var category in bike.GetComponentsInChildren<Category>(includeInactive: true))
            category.OnChange(category.active.Value, category.active.Value);
        foreach (var c in bike.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is MeshRenderer or MeshGroup or Skeleton or AnimationPlayer or RigBuilder or RigConstraint or HandController or Light or OutfitPieces
                || c.IsDestroyed)
                continue;
            bike.World.DestroyNow(c);
        }
        // Not a bike anyone rides: scene code looking for bikes by tag must not find it.
        bike.Tag = SceneObject.Untagged;
    }
}
