using StackExchange.Redis;

namespace Empinada.Services.Store;

/// <summary>Tells a shared store that cannot be reached from a fault of our own, so callers get a clear "try again" instead of an
/// internal error.</summary>
internal static class StoreFailure
{
    public const string Message = "the services cannot reach their store just now; try again shortly";

    public static bool IsUnreachable(Exception e) => e is RedisConnectionException or RedisTimeoutException
        || (e is RedisServerException server && server.Message.StartsWith("LOADING", StringComparison.Ordinal));
}
