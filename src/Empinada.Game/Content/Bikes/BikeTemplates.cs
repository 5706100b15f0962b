using Empinada.Engine.Core;
using Empinada.Game.Content.Rider;
using Empinada.Game.Multiplayer.Chat;

namespace Empinada.Game.Content.Bikes;

/// <summary>Registers the bike templates of a world.</summary>
public static class BikeTemplates
{
    /// <summary>Registers the riders' name plate, the thrown rider's ragdoll, the loose delivery bag and every bike template in <paramref name="world"/> and returns them in bike-id order (the "IdBike" value).</summary>
    /// <param name="world">The world whose template registry receives the bikes.</param>
    /// <param name="addControls">Runs on each bike root while it is built, before its creation hooks (the drive controls).</param>
    public static IReadOnlyList<ObjectTemplate> Register(World world, Action<SceneObject>? addControls = null)
    {
        var assets = new BikeAssets();
        var namePlate = NamePlateTemplate.Register(world);
        var ragdoll = RagdollTemplate.Register(world);
        var looseBag = DeliveryBag.RegisterLoose(world, assets);
        var templates = new List<ObjectTemplate>();
        foreach (var design in BikeCatalog.All)
            templates.Add(world.Templates.Register(design.Name, w => new BikeBuilder(w, design, assets, namePlate, ragdoll, looseBag).Build(addControls)));
        return templates;
    }
}
