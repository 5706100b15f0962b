using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;

namespace Empinada.Game.Multiplayer;

/// <summary>On each connected client's player object: the owner asks the server for its bike, which the server builds at a spawn point.</summary>
public sealed class PlayerSpawner : NetworkedComponent, ITemplateChecked
{
    /// <summary>The tag of the map's spawn points.</summary>
    public const string SpawnerTag = "Spawner";

    /// <summary>A bike closer than this to a spawn point, in metres, makes the point taken.</summary>
    public const float OccupiedRadius = 3f;

    /// <summary>The name of the server request that spawns a bike.</summary>
    public const string SpawnPlayerRequest = "SpawnPlayer";

    /// <summary>The bike templates; a template's position is its bike id, the value stored under "IdBike".</summary>
    public List<ObjectTemplate> bikeTemplates = [];

    /// <summary>Registers the server request.</summary>
    public PlayerSpawner() => RegisterServerRequest(SpawnPlayerRequest, OnSpawnPlayer);

    /// <summary>Every spawn point of the scene, one list for all spawners of this world; refreshed at each spawner's creation.</summary>
    public List<SceneObject> spawners
    {
        get => World.Shared<SpawnPoints>().Items;
        set => World.Shared<SpawnPoints>().Items = value;
    }

    /// <summary>The spawn points of <paramref name="world"/>, as the last spawner created there found them.</summary>
    public static IReadOnlyList<SceneObject> SpawnersOf(World world) => world.Shared<SpawnPoints>().Items;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        spawners = World.FindAllWithTag(SpawnerTag);
        if (!IsOwner)
            return;
        if (spawners.Count == 0)
        {
            Log.Error($"{this}: the scene has no object tagged \"{SpawnerTag}\", so no bike can be spawned.");
            return;
        }
        // Every spawn point can be drawn, so two players do not start inside each other.
        int spawner = Random.Range(0, spawners.Count);
        SendSpawnPlayer(OwnerClientId, StoredBikeId(), spawner);
    }

    /// <summary>The stored bike id, or bike 0 when the stored one is not in the list (a profile from another version, say), so the player still gets a bike.</summary>
    private int StoredBikeId()
    {
        int id = Settings.GetInt(SettingsKeys.IdBike, 0);
        if (id >= 0 && id < bikeTemplates.Count)
            return id;
        Log.Warning($"{this}: the stored bike {id} is not one of the {bikeTemplates.Count} bikes; riding bike 0.");
        return 0;
    }

    /// <summary>Sends the spawn request with the three arguments in the request's packing.</summary>
    internal bool SendSpawnPlayer(ulong playerId, int motoID, int spawner) =>
        SendServerRequest(SpawnPlayerRequest, w =>
        {
            w.Write(playerId);
            w.Write(motoID);
            w.Write(spawner);
        });

    /// <summary>Server side: builds bike <paramref name="motoID"/> at spawn point <paramref name="spawner"/> as the player object of <paramref name="playerId"/>; false when refused.</summary>
    internal bool SpawnPlayer(ulong senderClientId, ulong playerId, int motoID, int spawner)
    {
        var manager = NetworkManager;
        string? refusal = manager is not { IsServer: true } ? "this peer is not the server"
            : senderClientId != OwnerClientId ? $"client {senderClientId} does not own this spawner (client {OwnerClientId} does)"
            : playerId != senderClientId ? $"player id {playerId} is not the sender's ({senderClientId})"
            : motoID < 0 || motoID >= bikeTemplates.Count ? $"bike {motoID} is not one of the {bikeTemplates.Count} bikes"
            : spawner < 0 || spawner >= spawners.Count ? $"spawn point {spawner} is not one of the {spawners.Count} spawn points"
            : spawners[spawner].IsDestroyed ? $"spawn point {spawner} no longer exists"
            : null;
        if (refusal != null)
        {
            Log.Warning($"{this}: refused {SpawnPlayerRequest}: {refusal}.");
            return false;
        }
        // Two players drawing the same point would otherwise start inside each other, and the newcomer would knock the other off.
        int at = SpawnMove.FirstFree(World, spawners, spawner);
        if (at != spawner)
            Log.Info($"{this}: spawn point {spawner} has a bike on it; the bike starts at spawn point {at}.");
        var point = spawners[at].Transform;
        manager!.InstantiateAndSpawn(bikeTemplates[motoID], point.Position, point.Rotation, playerId, isPlayerObject: true, destroyWithScene: false);
        return true;
    }

    private void OnSpawnPlayer(ServerRequestContext request)
    {
        ulong playerId = request.Args.ReadUInt64();
        int motoID = request.Args.ReadInt32();
        int spawner = request.Args.ReadInt32();
        request.Args.ExpectEnd();
        SpawnPlayer(request.SenderClientId, playerId, motoID, spawner);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((bikeTemplates, nameof(bikeTemplates)));
}
