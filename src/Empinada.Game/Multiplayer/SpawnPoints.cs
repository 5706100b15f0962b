using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer;

/// <summary>The world's spawn points, shared by every <see cref="PlayerSpawner"/> of that world.</summary>
internal sealed class SpawnPoints
{
    public List<SceneObject> Items = [];
}
