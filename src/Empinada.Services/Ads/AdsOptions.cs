using Empinada.Protocol.Ads;

namespace Empinada.Services.Ads;

/// <summary>How one ad unit serves: its format, and where given, its own fill rate, latency and failure rate.</summary>
public sealed class AdUnitOptions
{
    /// <summary>The format the unit serves.</summary>
    public AdFormat Format { get; init; }

    /// <summary>The share of requests that get an ad (0–1); null for the network's rate.</summary>
    public double? FillRate { get; init; }

    /// <summary>How long each answer is held back; null for the network's latency.</summary>
    public TimeSpan? Latency { get; init; }

    /// <summary>The share of requests that fail with a server error (0–1); null for the network's rate.</summary>
    public double? FailureRate { get; init; }
}

/// <summary>The house-ad network: its units, how reliably it serves, and what its ads grant and earn.</summary>
public sealed class AdsOptions
{
    /// <summary>The units served, by id; requests for any other unit are refused.</summary>
    public IReadOnlyDictionary<string, AdUnitOptions> Units { get; init; } = new Dictionary<string, AdUnitOptions>
    {
        [AdUnitIds.AppOpen] = new() { Format = AdFormat.AppOpen },
        [AdUnitIds.Banner] = new() { Format = AdFormat.Banner },
        [AdUnitIds.Interstitial] = new() { Format = AdFormat.Interstitial },
        [AdUnitIds.Rewarded] = new() { Format = AdFormat.Rewarded },
    };

    /// <summary>The share of requests that get an ad (0–1).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>How long each ad request is held back before its answer.</summary>
    public TimeSpan Latency { get; init; } = TimeSpan.Zero;

    /// <summary>The share of requests that fail with a server error (0–1).</summary>
    public double FailureRate { get; init; }

    /// <summary>The reward of rewarded ads.</summary>
    public string RewardType { get; init; } = "dinheiro";

    /// <summary>How much of it one watched ad grants.</summary>
    public double RewardAmount { get; init; } = 100;

    /// <summary>What one impression earns, in millionths of <see cref="CurrencyCode"/>; house ads earn nothing unless told.</summary>
    public long ValueMicros { get; init; }

    /// <summary>The currency of the value.</summary>
    public string CurrencyCode { get; init; } = "BRL";

    /// <summary>Seconds before an app-open or interstitial ad may be closed.</summary>
    public double CloseCountdownSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded ad runs before its reward.</summary>
    public double RewardCountdownSeconds { get; init; } = 10;
}
