/*
 * Declares the ad-related options of the services command and turns their values into an
 * AdsOptions. A value outside its range raises a UsageException, so a bad setting is refused
 * instead of being clamped.
 */
using Empinada.Services.Ads;

namespace Empinada.Cli;

/// <summary>The services command's options for its house-ad network: how often it fills, how slowly it answers and how often it fails.</summary>
internal static class AdsServiceOptions
{
    public static readonly IReadOnlyList<CommandOption> Options =
    [
        new("--ads-fill-rate", "R", "the share of ad requests the house network fills, 0 to 1; 1 unless set"),
        new("--ads-latency-ms", "MS", "how long the house network takes to answer, up to 60000; 0 unless set"),
        new("--ads-failure-rate", "R", "the share of ad requests that fail, 0 to 1; 0 unless set"),
    ];

    public static AdsOptions From(CommandArgs args) => new()
    {
        FillRate = Rate(args, "--ads-fill-rate", 1),
        FailureRate = Rate(args, "--ads-failure-rate", 0),
        Latency = TimeSpan.FromMilliseconds(Millis(args, "--ads-latency-ms")),
    };

    /// <summary>
    /// GetDouble gives null when the option is absent or has no value, and both cases take the
    /// fallback. The bounds are inclusive: 0 and 1 pass, 1.2 is refused.
    /// </summary>
    private static double Rate(CommandArgs args, string option, double fallback) =>
        args.GetDouble(option) is not { } r ? fallback
        : r is >= 0 and <= 1 ? r
        : throw new UsageException($"{option} wants a share from 0 to 1, not {r}.");

    /// <summary>
    /// An absent option counts as 0, which is in range.
    /// </summary>
    private static int Millis(CommandArgs args, string option)
    {
        int ms = args.GetInt(option, 0);
        return ms is >= 0 and <= 60_000 ? ms : throw new UsageException($"{option} wants milliseconds from 0 to 60000, not {ms}.");
    }
}
