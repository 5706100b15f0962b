using System.Globalization;
using Empinada.Protocol;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Records;

/// <summary>What makes a submitted wheelie believable: a known bike, a time and distance the bike can do, a distance that fits
/// the time at the bike's top speed, and no faster than one record every few seconds from one player.</summary>
/// <param name="Bikes">Each bike's limits, from the game's bike templates.</param>
/// <param name="SpeedMargin">How far above its top speed a bike may be said to have gone (1.25: a quarter faster), for slopes and jumps.</param>
/// <param name="MaxSeconds">The longest wheelie taken, in seconds.</param>
/// <param name="Interval">The shortest time between two records of one player.</param>
internal sealed record WheelieRules(IReadOnlyList<BikeLimits> Bikes, double SpeedMargin, double MaxSeconds, TimeSpan Interval)
{
    private const int MaxNameLength = 32;

    /// <summary>The checked record of <paramref name="player"/>, or a 400 or 422 naming what cannot be true.</summary>
    public WheelieRecord Plan(string player, WheelieSubmission body, DateTimeOffset now)
    {
        var name = TextRules.CheckName(body.PlayerName, 2, MaxNameLength)
            ?? throw ServiceError.BadRequest($"playerName must be 2 to {MaxNameLength} characters: {TextRules.Description}");
        var bike = Bikes.FirstOrDefault(b => b.Bike == body.Bike)
            ?? throw ServiceError.BadRequest($"bike {body.Bike} is not a bike these services know ({string.Join(", ", Bikes.Select(b => b.Bike))})");
        if (!double.IsFinite(body.Seconds) || !double.IsFinite(body.Metres) || body.Metres < 0)
            throw ServiceError.BadRequest("seconds and metres must be finite numbers, metres at least 0");
        if (body.Seconds < WheelieLimits.MinSeconds)
            throw ServiceError.BadRequest($"a wheelie record lasts at least {Text(WheelieLimits.MinSeconds)} s, not {Text(body.Seconds)} s");
        if (body.Seconds > MaxSeconds)
            throw Implausible($"a wheelie of {Text(body.Seconds)} s is longer than any bike can ride one ({Text(MaxSeconds)} s at most)");
        double fastest = bike.TopSpeed * SpeedMargin;
        if (body.Metres > body.Seconds * fastest)
            throw Implausible($"{Text(body.Metres)} m in {Text(body.Seconds)} s is {Text(body.Metres / body.Seconds * 3.6)} km/h: " +
                $"the {bike.Name} does not pass {Text(fastest * 3.6)} km/h");
        // A "-0" distance is a zero one: the stores order records by their figures' bits.
        double metres = body.Metres == 0 ? 0 : body.Metres;
        return new WheelieRecord { PlayerId = player, PlayerName = name, Bike = bike.Bike, Seconds = body.Seconds, Metres = metres, At = now };
    }

    /// <summary>How long a player's last record time can still refuse their next one; after it either rule passes whatever comes.</summary>
    public TimeSpan LastRecordMatters => TimeSpan.FromSeconds(Math.Max(Interval.TotalSeconds, MaxSeconds - Interval.TotalSeconds));

    /// <summary>The latest times, in Unix milliseconds, a previous record of the same player may have come for
    /// <paramref name="record"/> to pass each rule; every store decides with these same figures.</summary>
    public RecordCutoffs Cutoffs(WheelieRecord record)
    {
        double at = record.At.ToUnixTimeMilliseconds();
        return new RecordCutoffs(at - Interval.TotalMilliseconds, at - (record.Seconds - Interval.TotalSeconds) * 1000);
    }

    /// <summary>Refuses <paramref name="record"/> when its player sent one too recently, or when it lasted longer than the time since
    /// the last one (a wheelie cannot have started before the previous one ended).</summary>
    public void CheckAgainst(WheelieRecord record, DateTimeOffset? last)
    {
        if (last is not { } previous)
            return;
        long previousMs = previous.ToUnixTimeMilliseconds();
        var cutoffs = Cutoffs(record);
        if (previousMs > cutoffs.TooSoon)
            throw Refusal(RecordRefusal.TooSoon, record, previousMs);
        if (previousMs > cutoffs.Overlapping)
            throw Refusal(RecordRefusal.Overlapping, record, previousMs);
    }

    /// <summary>The error for <paramref name="record"/> refused by rule <paramref name="why"/> after a record at <paramref name="previousMs"/>.</summary>
    public ServiceError Refusal(RecordRefusal why, WheelieRecord record, long previousMs)
    {
        double since = (record.At.ToUnixTimeMilliseconds() - previousMs) / 1000.0;
        return why == RecordRefusal.TooSoon
            ? new ServiceError(StatusCodes.Status429TooManyRequests,
                $"one wheelie record every {Text(Interval.TotalSeconds)} s; the last one came {Text(since)} s ago")
            : Implausible($"a wheelie of {Text(record.Seconds)} s cannot have ended since your last record {Text(since)} s ago");
    }

    private static ServiceError Implausible(string message) => new(StatusCodes.Status422UnprocessableEntity, message);

    private static string Text(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}

/// <summary>The two rules a player's previous record time can break.</summary>
internal enum RecordRefusal
{
    TooSoon,
    Overlapping,
}

/// <summary>A previous record later than <paramref name="TooSoon"/> (Unix milliseconds) comes within the interval; one later than
/// <paramref name="Overlapping"/> leaves too little time for the new wheelie.</summary>
internal readonly record struct RecordCutoffs(double TooSoon, double Overlapping);
