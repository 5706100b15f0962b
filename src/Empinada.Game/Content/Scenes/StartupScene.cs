using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Content.Scenes;

/// <summary>Scene 0: the loading picture, and the timer that opens the menu.</summary>
public static class StartupScene
{
    public const string Name = "Inicio";

    public static void Build(World world)
    {
        LoadingScreenUi.Build(world, "Canvas Loading", "Carregando…", 0);
        world.CreateObject("Initialize").AddComponent<Initialize>();
        world.CreateObject("Loading").AddComponent<Loading>();
        AdsUi.Startup(world);
        StartupTips.Build(world);
    }
}
