using System.Globalization;
using Empinada.Protocol;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Records;

/// <summary>What a claim's run must show before it waits for a verifier: that it is a run, of the claimed bike, claiming the very
/// figures sent, and long enough to hold the wheelie.</summary>
internal static class ClaimRules
{
    /// <summary>The largest claim body: a run at its cap in base64, with room for the rest.</summary>
    public const int MaxBodyBytes = WheelieRun.MaxBytes / 3 * 4 + 8 * 1024;

    /// <summary>The claim of <paramref name="record"/> with <paramref name="run"/> behind it, or a 400 or 422 naming what is wrong.</summary>
    public static WheelieClaim Claim(WheelieRecord record, byte[]? run)
    {
        if (run is not { Length: > 0 })
            throw ServiceError.BadRequest("a wheelie record needs its run: the services rank only wheelies they ride again");
        WheelieRun ride;
        try
        {
            ride = WheelieRun.Decode(run);
        }
        catch (MalformedRunException e)
        {
            throw ServiceError.BadRequest($"the run cannot be read: {e.Message}");
        }
        if (ride.Bike != record.Bike)
            throw Refusal($"the run rides bike {ride.Bike}, not bike {record.Bike}");
        if (ride.Seconds != (float)record.Seconds || ride.Metres != (float)record.Metres)
            throw Refusal($"the run claims {Text(ride.Seconds)} s and {Text(ride.Metres)} m, not {Text(record.Seconds)} s and {Text(record.Metres)} m");
        if (ride.Duration + 1e-3 < record.Seconds)
            throw Refusal($"the run lasts {Text(ride.Duration)} s: it cannot hold a wheelie of {Text(record.Seconds)} s");
        return new WheelieClaim { Id = Guid.NewGuid().ToString("N"), Record = record, Run = run };
    }

    private static ServiceError Refusal(string message) => new(StatusCodes.Status422UnprocessableEntity, message);

    private static string Text(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
