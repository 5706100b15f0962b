using System.Globalization;

namespace Empinada.Engine.Ads;

/// <summary>Why an ad could not be loaded or shown.</summary>
public enum AdErrorCode
{
    /// <summary>The network had no ad for the unit.</summary>
    NoFill,
    /// <summary>The network did not answer in time.</summary>
    Timeout,
    /// <summary>The network could not be reached.</summary>
    NetworkError,
    /// <summary>The network answered with an error.</summary>
    ServerError,
    /// <summary>The answer or its creative could not be read.</summary>
    InvalidResponse,
    /// <summary>The app has no ad network to ask, or the unit id is not in the network's form.</summary>
    InvalidRequest,
    /// <summary>The ad was already shown, destroyed, or another full-screen ad is on screen.</summary>
    ShowFailed,
}

/// <summary>An ad failure: its code and a readable message.</summary>
public class AdError
{
    /// <summary>A failure with a code and a message.</summary>
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The kind of failure.</summary>
    public AdErrorCode Code { get; }

    /// <summary>The readable text.</summary>
    public string Message { get; }

    /// <inheritdoc />
    public override string ToString() => Message;
}

/// <summary>A failed ad load.</summary>
public sealed class AdLoadError(AdErrorCode code, string message) : AdError(code, message);

/// <summary>Where a loaded ad came from: the network's response id, the unit, the creative and how long the load took.</summary>
public sealed record AdResponseDetails(string ResponseId, string AdUnitId, string CreativeId, TimeSpan Latency)
{
    /// <summary>The network that served it.</summary>
    public string NetworkName => "house";

    /// <inheritdoc />
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{{ responseId: {ResponseId}, unit: {AdUnitId}, creative: {CreativeId}, network: {NetworkName}, latencyMs: {Latency.TotalMilliseconds:0} }}");
}

/// <summary>How sure the network is of an ad's value.</summary>
public enum AdEarningPrecision
{
    /// <summary>The value is an estimate.</summary>
    Estimated,
    /// <summary>The value is what was paid.</summary>
    Precise,
}

/// <summary>What one impression earned, in millionths of the currency.</summary>
public sealed record AdEarning(long ValueMicros, string CurrencyCode, AdEarningPrecision Precision)
{
    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ValueMicros / 1_000_000.0:0.######} {CurrencyCode}");
}

/// <summary>What a rewarded ad grants once watched.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Whether the app is on screen.</summary>
public enum AppVisibility
{
    /// <summary>The window is shown.</summary>
    Foreground,
    /// <summary>The window is minimised.</summary>
    Background,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    /// <summary>Top centre.</summary>
    Top,
    /// <summary>Bottom centre.</summary>
    Bottom,
    /// <summary>Top left corner.</summary>
    TopLeft,
    /// <summary>Top right corner.</summary>
    TopRight,
    /// <summary>Bottom left corner.</summary>
    BottomLeft,
    /// <summary>Bottom right corner.</summary>
    BottomRight,
    /// <summary>The middle of the screen.</summary>
    Center,
}

/// <summary>A banner's size in points; a point is two units of the 1920×1080 reference screen.</summary>
public sealed record BannerSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 by 50 points.</summary>
    public static BannerSize Standard { get; } = new(320, 50);
}

/// <summary>How the ad layer's start-up went.</summary>
public sealed record AdSdkStatus(bool Ready, string Description);
