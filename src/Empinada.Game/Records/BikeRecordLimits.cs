using Empinada.Game.Content.Bikes;
using Empinada.Protocol;

namespace Empinada.Game.Records;

/// <summary>What each of the game's bikes can do, from its template's design, for the services that judge wheelie records.</summary>
public static class BikeRecordLimits
{
    /// <summary>Every bike, in bike-id order.</summary>
    public static IReadOnlyList<BikeLimits> All => [.. BikeCatalog.All.Select((d, i) => new BikeLimits(i, d.Name, d.TopSpeed, d.Gears))];
}
