using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game;
using Empinada.Game.Multiplayer;

namespace Empinada.Bench;

/// <summary>The town map hosted locally on a free port with no player of its own, for benches that place their own bikes.</summary>
internal static class BenchMap
{
    /// <summary>Loads the map into <paramref name="world"/> and starts the host; returns the network manager and the bike templates.</summary>
    public static (NetworkManager Manager, IReadOnlyList<ObjectTemplate> Templates) Host(World world)
    {
        var templates = GameContent.Install(world);
        world.Settings.SetInt(SettingsKeys.Mode, -1);
        world.Scenes.LoadNow(SceneIndex.Map);
        var manager = world.FindComponent<NetworkManager>()!;
        manager.PlayerTemplate = null;
        manager.Transport.SetConnectionData("127.0.0.1", 0);
        if (!manager.StartHost())
            throw new InvalidOperationException("The bench could not start a local host.");
        return (manager, templates);
    }
}
