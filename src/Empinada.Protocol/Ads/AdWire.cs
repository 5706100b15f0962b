using System.Text.RegularExpressions;

namespace Empinada.Protocol.Ads;

/// <summary>The ad formats the ad network serves.</summary>
public enum AdFormat
{
    /// <summary>Full screen, shown when the app comes back to the foreground.</summary>
    AppOpen,
    /// <summary>A strip that stays on screen.</summary>
    Banner,
    /// <summary>Full screen, between two activities.</summary>
    Interstitial,
    /// <summary>Full screen, watched by choice for a reward.</summary>
    Rewarded,
}

/// <summary>What a client reports about an ad it showed.</summary>
public enum AdEventKind
{
    /// <summary>The ad was on screen.</summary>
    Impression,
    /// <summary>The player opened the ad's link.</summary>
    Click,
    /// <summary>The impression earned its value.</summary>
    Paid,
}

/// <summary>Ad unit ids in the ad network's form: "emp-" and the app's eight hexadecimal digits, "/" and the unit's six digits.</summary>
public static partial class AdUnitIds
{
    /// <summary>The app id of this game in the ad network.</summary>
    public const string App = "emp-5e7a0001";

    /// <summary>The default app-open unit.</summary>
    public const string AppOpen = App + "/100001";

    /// <summary>The default banner unit.</summary>
    public const string Banner = App + "/100002";

    /// <summary>The default interstitial unit.</summary>
    public const string Interstitial = App + "/100003";

    /// <summary>The default rewarded unit.</summary>
    public const string Rewarded = App + "/100004";

    /// <summary>True when <paramref name="unitId"/> has the ad network's id form.</summary>
    public static bool IsWellFormed(string? unitId) => unitId != null && Form().IsMatch(unitId);

    [GeneratedRegex("^emp-[0-9a-f]{8}/[0-9]{6}$", RegexOptions.CultureInvariant)]
    private static partial Regex Form();
}

/// <summary>The body of POST /v1/ads/requests: one ad for a unit.</summary>
public sealed class AdRequestBody : IServicesRequest
{
    /// <summary>The ad unit.</summary>
    public string UnitId { get; init; } = "";

    /// <summary>The format the client will show.</summary>
    public AdFormat Format { get; init; }
}

/// <summary>A reward a rewarded ad grants once watched.</summary>
public sealed class AdRewardBody
{
    /// <summary>What is granted, such as "dinheiro".</summary>
    public string Type { get; init; } = "";

    /// <summary>How much.</summary>
    public double Amount { get; init; }
}

/// <summary>One served ad: its texts, its picture, its link and what it is worth.</summary>
public sealed class AdResponseBody
{
    /// <summary>This served ad's one-time id: the client's response information, and what its event reports name.</summary>
    public string ResponseId { get; init; } = "";

    /// <summary>The unit it was served for.</summary>
    public string UnitId { get; init; } = "";

    /// <summary>Its format.</summary>
    public AdFormat Format { get; init; }

    /// <summary>The creative's id; its picture is at /v1/ads/creatives/{id}.png.</summary>
    public string CreativeId { get; init; } = "";

    /// <summary>The headline.</summary>
    public string Headline { get; init; } = "";

    /// <summary>The body text.</summary>
    public string Body { get; init; } = "";

    /// <summary>The call-to-action caption.</summary>
    public string CallToAction { get; init; } = "";

    /// <summary>The address a click opens (http or https).</summary>
    public string Link { get; init; } = "";

    /// <summary>Seconds before a full-screen ad may be closed or, rewarded, before its reward.</summary>
    public double CountdownSeconds { get; init; }

    /// <summary>The reward of a rewarded ad; null for the other formats.</summary>
    public AdRewardBody? Reward { get; init; }

    /// <summary>What one impression earns, in millionths of the currency.</summary>
    public long ValueMicros { get; init; }

    /// <summary>The currency of the value, such as "BRL".</summary>
    public string CurrencyCode { get; init; } = "";
}

/// <summary>The body of POST /v1/ads/events.</summary>
public sealed class AdEventBody : IServicesRequest
{
    /// <summary>The ad unit.</summary>
    public string UnitId { get; init; } = "";

    /// <summary>The <see cref="AdResponseBody.ResponseId"/> of the served ad.</summary>
    public string ResponseId { get; init; } = "";

    /// <summary>What happened.</summary>
    public AdEventKind Event { get; init; }
}

/// <summary>What the ad network counted for one unit.</summary>
public sealed class AdUnitStatsBody
{
    /// <summary>The ad unit.</summary>
    public string UnitId { get; init; } = "";

    /// <summary>Its format.</summary>
    public AdFormat Format { get; init; }

    /// <summary>Ads asked for.</summary>
    public long Requests { get; init; }

    /// <summary>Ads served.</summary>
    public long Fills { get; init; }

    /// <summary>Impressions reported.</summary>
    public long Impressions { get; init; }

    /// <summary>Clicks reported.</summary>
    public long Clicks { get; init; }

    /// <summary>Paid events reported.</summary>
    public long PaidEvents { get; init; }

    /// <summary>Sum of the paid events' values, in millionths of the currency.</summary>
    public long PaidMicros { get; init; }
}

/// <summary>GET /v1/ads/stats: every unit's counts.</summary>
public sealed class AdStatsBody
{
    /// <summary>One entry per unit.</summary>
    public List<AdUnitStatsBody> Units { get; init; } = [];
}
