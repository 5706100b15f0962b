using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Content.Scenes;

/// <summary>The player object the networking layer spawns for every connecting client: it only asks for that client's bike.</summary>
public static class PlayerTemplate
{
    public const string Name = "Jogador";

    /// <summary>Registers the template; <paramref name="bikes"/> in bike-id order.</summary>
    public static ObjectTemplate Register(World world, IReadOnlyList<ObjectTemplate> bikes) =>
        world.Templates.Register(Name, w =>
        {
            var root = w.CreateObject(Name);
            root.AddComponent<NetworkObject>();
            root.AddComponent<PlayerSpawner>().bikeTemplates = [.. bikes];
            return root;
        });
}
