/*
 * Loads ads from an HTTP ad network and reports what becomes of them. LoadAsync posts the request,
 * validates the JSON answer, then takes the picture from the cache or downloads it. The failures
 * it recognises leave as AdLoadException, whose AdLoadError AdSdk hands to the game; ReportAsync
 * instead lets HTTP errors and cancellation reach its caller. Responses come back with only their
 * headers read, so bodies are read through LimitedBody under a cap and within the token's
 * deadline. Both paths share one HttpClient, which has no timeout of its own.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Ads;

/// <summary>One ad as the network served it, with its picture.</summary>
internal sealed record LoadedAd(AdResponseBody Body, Texture2D Picture, AdResponseDetails Info, Uri Network);

/// <summary>Talks to the ad network over HTTP as the signed-in player: one request per ad, creatives downloaded once and kept, events
/// reported with the unit, the served ad's id and the event.</summary>
/// <remarks>Every answer is read within the load's deadline and a size cap: an ad is a few hundred bytes of JSON.</remarks>
internal sealed class AdNetworkClient : IDisposable
{
    /// <summary>
    /// An answer over this cap fails the load, whereas an error body over MaxErrorBytes only loses
    /// its message.
    /// </summary>
    internal const int MaxAdBytes = 64 * 1024;
    internal const int MaxErrorBytes = 4096;
    internal const int MaxCreativeBytes = 8 * 1024 * 1024;
    private readonly HttpClient _http;
    private readonly Logger _log;
    /// <summary>
    /// Keyed by the absolute address, so the same creative id on two networks gives two entries.
    /// Ads naming the same creative share one texture, so changing its pixels changes it for them
    /// all.
    /// </summary>
    private readonly ConcurrentDictionary<string, Texture2D> _creatives = new();

    public AdNetworkClient(HttpMessageHandler? handler, Logger log)
    {
        // A handler passed in stays the caller's, so disposing this client leaves it open.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Deadlines come from the tokens instead, because HttpClient's own timeout would stop at
        // the headers here and not cover the body. A new call must therefore bring a token with a
        // limit.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _log = log;
    }

    /// <summary>Creatives held in memory, by address.</summary>
    public int CachedCreatives => _creatives.Count;

    /// <summary>Loads one ad; every failure is a <see cref="AdLoadError"/> thrown as <see cref="AdLoadException"/>.</summary>
    public async Task<LoadedAd> LoadAsync(Uri network, string? token, string unitId, AdFormat format, TimeSpan timeout, CancellationToken cancel)
    {
        if (!AdUnitIds.IsWellFormed(unitId))
            throw Fail(AdErrorCode.InvalidRequest, $"Invalid request: the ad unit id '{unitId}' is not in the ad network's form.");
        // One deadline spans the request, the body and the picture: with 10 s, an answer that
        // takes 7 s leaves 3 s for the creative.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var clock = Stopwatch.StartNew();
        try
        {
            // The base address must end in a slash, which AdSdk.AddressAsync ensures: a base path
            // of /api/ gives /api/v1/ads/requests, but /api would lose its last segment and give
            // /v1/ads/requests.
            using var response = await PostAsync(new Uri(network, "v1/ads/requests"), token, new AdRequestBody { UnitId = unitId, Format = format },
                limit.Token).ConfigureAwait(false);
            // 204 counts as a success status, so it is tested first; otherwise its empty body
            // would fail as JSON and be reported as InvalidResponse.
            if (response.StatusCode == HttpStatusCode.NoContent)
                throw Fail(AdErrorCode.NoFill, $"No fill: the ad network has no ad for unit {unitId} right now.");
            if (!response.IsSuccessStatusCode)
                throw Fail(AdErrorCode.ServerError, $"Server error: the ad network answered {(int)response.StatusCode}: {await ErrorText(response, limit.Token).ConfigureAwait(false)}");
            AdResponseBody? body;
            try
            {
                var bytes = await ReadLimitedAsync(response.Content, MaxAdBytes, "answer to the ad request", limit.Token).ConfigureAwait(false);
                // A JSON null deserializes to a null body without an exception; Check rejects it
                // before the body is used.
                body = JsonSerializer.Deserialize<AdResponseBody>(bytes, ServicesJson.Options);
            }
            catch (JsonException e)
            {
                throw Fail(AdErrorCode.InvalidResponse, $"Invalid response: the ad network's answer is not an ad ({e.Message}).");
            }
            Check(body, unitId, format);
            var picture = await CreativeAsync(network, body!.CreativeId, limit.Token).ConfigureAwait(false);
            return new LoadedAd(body, picture, new AdResponseDetails(body.ResponseId, unitId, body.CreativeId, clock.Elapsed), network);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the deadline ends here. When the caller has cancelled, the
            // OperationCanceledException passes through, and AdSdk drops the load without calling
            // back.
            throw Fail(AdErrorCode.Timeout, string.Create(CultureInfo.InvariantCulture, $"Timeout: the ad network did not answer within {timeout.TotalSeconds:0.###} s."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw Fail(AdErrorCode.NetworkError, $"Network error: could not reach the ad network at {network}: {e.Message}");
        }
    }

    /// <summary>Reports one event; a failure only costs the count.</summary>
    public async Task ReportAsync(Uri network, string? token, string unitId, string responseId, AdEventKind kind, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(10));
        using var response = await PostAsync(new Uri(network, "v1/ads/events"), token,
            new AdEventBody { UnitId = unitId, ResponseId = responseId, Event = kind }, limit.Token).ConfigureAwait(false);
        // A refusal becomes an HttpRequestException, which AdSdk.Report catches and logs.
        response.EnsureSuccessStatusCode();
    }

    // Headers only: each caller reads the body, if at all, within its own cap.
    private async Task<HttpResponseMessage> PostAsync<T>(Uri address, string? token, T body, CancellationToken cancel)
    {
        // The request is disposed on return, but the response belongs to the caller, who must
        // dispose it to release the connection.
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = JsonContent.Create(body, options: ServicesJson.Options) };
        if (token != null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }

    private async Task<Texture2D> CreativeAsync(Uri network, string creativeId, CancellationToken cancel)
    {
        // Escaping keeps the id within one path segment: a/b becomes a%2Fb.
        var address = new Uri(network, "v1/ads/creatives/" + Uri.EscapeDataString(creativeId) + ".png");
        if (_creatives.TryGetValue(address.AbsoluteUri, out var cached))
            return cached;
        // Unlike the posts, this request carries no bearer token.
        using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw Fail(AdErrorCode.ServerError, $"Server error: the creative {creativeId} could not be fetched ({(int)response.StatusCode}).");
        var bytes = await ReadLimitedAsync(response.Content, MaxCreativeBytes, $"creative {creativeId}", cancel).ConfigureAwait(false);
        Texture2D picture;
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(bytes);
            picture = new Texture2D(w, h);
            picture.SetPixels(rgba);
        }
        catch (InvalidDataException e)
        {
            throw Fail(AdErrorCode.InvalidResponse, $"Invalid response: {e.Message} ({creativeId}).");
        }
        // Two loads can miss the cache together and both download the picture; GetOrAdd keeps the
        // first one stored and returns it to both.
        return _creatives.GetOrAdd(address.AbsoluteUri, picture);
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, int maxBytes, string what, CancellationToken cancel)
    {
        try
        {
            return await LimitedBody.ReadAsync(content, maxBytes, cancel).ConfigureAwait(false);
        }
        catch (AnswerTooLargeException)
        {
            string size = LimitedBody.SizeText(maxBytes);
            _log.Warning($"The ad network's {what} was cut at {size} and dropped.");
            throw Fail(AdErrorCode.InvalidResponse, $"Invalid response: the {what} is larger than {size}.");
        }
    }

    private static void Check(AdResponseBody? body, string unitId, AdFormat format)
    {
        // The first failing test gives the reason, and the order matters: the null test guards all
        // later ones. A 64-character creative id and countdowns of exactly 0 or 120 pass. NaN
        // needs the IsFinite test because it compares false with both bounds. RewardedAd's
        // constructor relies on the reward being present.
        string? why = body == null ? "it is empty"
            : body.UnitId != unitId || body.Format != format ? "it is for another unit or format"
            : string.IsNullOrEmpty(body.CreativeId) || body.CreativeId.Length > 64 ? "it names no creative"
            : !Uri.TryCreate(body.Link, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https") ? "its link is not an http or https address"
            : !double.IsFinite(body.CountdownSeconds) || body.CountdownSeconds is < 0 or > 120 ? "its countdown is out of range"
            : format == AdFormat.Rewarded && (body.Reward == null || !double.IsFinite(body.Reward.Amount) || body.Reward.Amount < 0) ? "it has no valid reward"
            : null;
        if (why != null)
            throw Fail(AdErrorCode.InvalidResponse, $"Invalid response: the ad network's answer is malformed: {why}.");
    }

    private async Task<string> ErrorText(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var text = await LimitedBody.ReadAsync(response.Content, MaxErrorBytes, cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            // A missing or non-string message falls back to the reason phrase, which can itself be
            // null, as over HTTP/2, and then gives an empty text.
            return doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : response.ReasonPhrase ?? "";
        }
        catch (AnswerTooLargeException)
        {
            _log.Warning($"The ad network's error body was cut at {LimitedBody.SizeText(MaxErrorBytes)}; its message is not shown.");
            return response.ReasonPhrase ?? "";
        }
        catch (JsonException)
        {
            return response.ReasonPhrase ?? "";
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that each call site's throw shows the
    /// compiler that the path ends there.
    /// </summary>
    private static AdLoadException Fail(AdErrorCode code, string message) => new(new AdLoadError(code, message));

    /// <summary>
    /// Also cancels requests still in flight; cached pictures are left alone, since loaded ads may
    /// still hold them.
    /// </summary>
    public void Dispose() => _http.Dispose();
}

/// <summary>Carries a load failure out of the network code.</summary>
internal sealed class AdLoadException(AdLoadError error) : Exception(error.Message)
{
    /// <summary>
    /// AdSdk.LoadAsync passes this on unchanged, so the code survives as well as the text.
    /// </summary>
    public AdLoadError Error { get; } = error;
}
