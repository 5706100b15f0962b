using Empinada.Services.Lobbies;
using Empinada.Services.Records;
using Empinada.Services.Relay;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>The state of every instance in one Redis server, under one key prefix.</summary>
/// <remarks>The scripts reach keys by the prefix, so the store is one server (a primary with replicas is fine), not a cluster. Any
/// later kind of state takes the same <see cref="IDatabase"/> and prefix.</remarks>
internal sealed class RedisStore : IServicesStore
{
    private readonly ConnectionMultiplexer _connection;
    private readonly string _prefix;

    private RedisStore(ConnectionMultiplexer connection, string description, ServicesOptions options, StoreDamage damage, ILogger log)
    {
        _connection = connection;
        _prefix = options.StorePrefix;
        Description = description;
        var db = connection.GetDatabase();
        Sessions = new RedisSessionStore(db, _prefix, options.Clock, options.SessionLifetime, options.MaxLiveIdentitiesPerAddress);
        var lobbies = new RedisLobbyStore(db, _prefix, options.Clock, options.LobbyListingTimeout, options.LobbyRemovalTimeout, options.SeatConfirmWindow,
            new LobbyCaps(options.MaxLobbiesPerPlayer, options.MaxLobbiesPerAddress, options.MaxLobbies), damage);
        Lobbies = lobbies;
        Limits = new RedisRateLimits(db, _prefix, options.RateLimits, options.Clock, damage);
        Directory = new RedisRelayDirectory(db, _prefix);
        Nodes = new RedisNodeBoard(db, _prefix, damage);
        Records = new RedisRecordStore(db, _prefix, damage);
        Claims = new RedisClaimQueue(db, _prefix, options.ClaimStalledAfter);
        connection.ConnectionFailed += (_, e) => log.LogError("services: the store at {Store} is unreachable: {Reason}", description, e.Exception?.Message ?? e.FailureType.ToString());
        connection.ConnectionRestored += (_, _) =>
        {
            lobbies.StoreCameBack();
            log.LogInformation("services: the store at {Store} is reachable again", description);
        };
    }

    public string Description { get; }

    public ISessionStore Sessions { get; }

    public ILobbyStore Lobbies { get; }

    public IRateLimitStore Limits { get; }

    public IRelayDirectory Directory { get; }

    public INodeBoard Nodes { get; }

    public IRecordStore Records { get; }

    public IClaimQueue Claims { get; }

    /// <summary>Connects to the store that <see cref="ServicesOptions.Store"/> names; fails with a clear message when it cannot be reached.</summary>
    public static async Task<RedisStore> ConnectAsync(ServicesOptions options, string node, StoreDamage damage, ILogger log)
    {
        var address = StoreAddress.Parse(options.Store!, options.StorePassword);
        var config = address.Configuration();
        config.ClientName = "empinada-" + node;
        // Calls fail at once while the store is down, so players get a clear answer instead of waiting on a queue.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 3000;
        config.SyncTimeout = 3000;
        config.AsyncTimeout = 3000;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        var connection = await ConnectionMultiplexer.ConnectAsync(config);
        if (!connection.IsConnected)
        {
            await connection.DisposeAsync();
            throw new StoreUnreachableException($"the store at {address.Description} cannot be reached");
        }
        try
        {
            await connection.GetDatabase().PingAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            await connection.DisposeAsync();
            throw new StoreUnreachableException($"the store at {address.Description} refused us: {e.Message}");
        }
        return new RedisStore(connection, address.Description, options, damage, log);
    }

    /// <summary>Starts answering other instances' calls for this node's relay, and returns the way to call theirs.</summary>
    public async Task<INodeLink> LinkAsync(RelayAllocationStore local, string node, string relayHost, int relayPort, ILogger log) =>
        await RedisNodeLink.StartAsync(_connection, _prefix, node, local, relayHost, relayPort, log);

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();
}

/// <summary>The shared store could not be reached when the services started.</summary>
public sealed class StoreUnreachableException(string message) : Exception(message);
