using Empinada.Engine.Core;
using Empinada.Game.Ads;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;

namespace Empinada.Game;

/// <summary>Puts the game into a world: every template and the three scenes by build index.</summary>
public static class GameContent
{
    /// <summary>Registers the bikes with their drive controls, the player object and the three scenes; returns the bikes in bike-id order.</summary>
    public static IReadOnlyList<ObjectTemplate> Install(World world)
    {
        var bikes = BikeTemplates.Register(world, BikeControls.Add);
        Install(world, bikes);
        return bikes;
    }

    /// <summary>Registers the scenes and templates with <paramref name="bikes"/> as the bike templates, in bike-id order.</summary>
    internal static void Install(World world, IReadOnlyList<ObjectTemplate> bikes)
    {
        var player = PlayerTemplate.Register(world, bikes);
        AdsSetup.Install(world);
        world.Scenes.Register(SceneIndex.Startup, StartupScene.Name, StartupScene.Build);
        world.Scenes.Register(SceneIndex.Menu, MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(SceneIndex.Map, MapScene.Name, w => MapScene.Build(w, player));
    }
}
