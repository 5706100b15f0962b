using Empinada.Services.Ads;

namespace Empinada.Cli;

/// <summary>The services command's options for its house-ad network: how often it fills, how slowly it answers and how often it fails.</summary>
internal static class AdsServiceOptions
{
    public const string Summary = "--ads-fill-rate R (0–1, 1), --ads-latency-ms MS (0), --ads-failure-rate R (0–1, 0)";

    public static AdsOptions From(CommandArgs args) => new()
    {
        FillRate = Rate(args, "--ads-fill-rate", 1),
        FailureRate = Rate(args, "--ads-failure-rate", 0),
        Latency = TimeSpan.FromMilliseconds(Millis(args, "--ads-latency-ms")),
    };

    private static double Rate(CommandArgs args, string option, double fallback) =>
        args.GetDouble(option) is not { } r ? fallback
        : r is >= 0 and <= 1 ? r
        : throw new UsageException($"{option} wants a share from 0 to 1, not {r}.");

    private static int Millis(CommandArgs args, string option)
    {
        int ms = args.GetInt(option, 0);
        return ms is >= 0 and <= 60_000 ? ms : throw new UsageException($"{option} wants milliseconds from 0 to 60000, not {ms}.");
    }
}
