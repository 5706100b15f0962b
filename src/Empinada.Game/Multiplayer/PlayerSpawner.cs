using System.Numerics;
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

    /// <summary>The name of the server request that shows the player's rejoin ticket, sent before the spawn request.</summary>
    public const string RejoinTicketRequest = "RejoinTicket";

    /// <summary>How far above the place a rider left the bike comes back, so its wheels start clear of the road.</summary>
    public const float ReturnLift = 0.3f;

    /// <summary>The bike templates; a template's position is its bike id, the value stored under "IdBike".</summary>
    public List<ObjectTemplate> bikeTemplates = [];

    /// <summary>Registers the server request.</summary>
    public PlayerSpawner()
    {
        RegisterServerRequest(SpawnPlayerRequest, OnSpawnPlayer);
        RegisterServerRequest(RejoinTicketRequest, OnRejoinTicket);
    }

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
        // Requests arrive in order: the host knows who this is before it builds the bike.
        SendRejoinTicket(RejoinTicket.For(World, RoomName()));
        SendSpawnPlayer(OwnerClientId, StoredBikeId(), spawner);
    }

    // The joined lobby for an online room, else the address of the host reached.
    private string RoomName()
    {
        if (Settings.GetInt(SettingsKeys.Mode, PlayMode.HostOnline) == PlayMode.JoinOnline)
            return "lobby " + Settings.GetString(SettingsKeys.Id, "");
        var transport = NetworkManager?.Transport;
        return $"host {transport?.Address}:{transport?.Port}";
    }

    internal bool SendRejoinTicket(Ticket ticket) =>
        SendServerRequest(RejoinTicketRequest, w =>
        {
            w.Write(ticket.High);
            w.Write(ticket.Low);
        });

    private void OnRejoinTicket(ServerRequestContext request)
    {
        var ticket = new Ticket(request.Args.ReadUInt64(), request.Args.ReadUInt64());
        request.Args.ExpectEnd();
        if (NetworkManager is not { IsServer: true } manager || request.SenderClientId != OwnerClientId)
        {
            Log.Warning($"{this}: refused {RejoinTicketRequest} from client {request.SenderClientId}.");
            return;
        }
        if (!RoomMemory.Of(manager).Introduce(request.SenderClientId, ticket))
            Log.Warning($"{this}: refused {RejoinTicketRequest} from client {request.SenderClientId}: it showed one already, or another player in the room holds it.");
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
        var back = RoomMemory.Of(manager!).TakeBack(playerId, Time.RealTimeAsDouble);
        Vector3 position;
        Quaternion rotation;
        if (back != null && SpawnMove.IsFree(World, back.Position))
        {
            Log.Info($"{this}: client {playerId} is back; the bike starts where it was left.");
            (position, rotation) = (back.Position + Vector3.UnitY * ReturnLift, RejoinState.Upright(back.Yaw));
        }
        else
        {
            // Two players drawing the same point would otherwise start inside each other, and the newcomer would knock the other off.
            int at = SpawnMove.FirstFree(World, spawners, spawner);
            if (at != spawner)
                Log.Info($"{this}: spawn point {spawner} has a bike on it; the bike starts at spawn point {at}.");
            (position, rotation) = (spawners[at].Transform.Position, spawners[at].Transform.Rotation);
        }
        manager!.InstantiateAndSpawn(bikeTemplates[motoID], position, rotation, playerId, isPlayerObject: true, destroyWithScene: false,
            prepare: back == null ? null : bike => RejoinState.Write(bike, back));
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
