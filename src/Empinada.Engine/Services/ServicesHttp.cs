/*
 * Carries a typed request to the services as JSON over one shared HttpClient and hands back the
 * deserialized answer. Both send methods go through one exchange, which applies the deadline, adds
 * the bearer token and body, and checks the status; they differ only in the delegate that reads a
 * successful response. Timeouts, connection errors, error statuses and unusable answers leave
 * through the caller's failure factory, while the caller's own cancellation passes through
 * unchanged. The token is passed in per call, so session handling and retrying after a 401 stay
 * with the calling client.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Engine.Core;
using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Builds the typed failure of one service from a message, an HTTP status (null without an answer) and a cause.</summary>
internal delegate ServicesException ServiceFailure(string message, int? statusCode, Exception? inner);

/// <summary>Sends one JSON request to the services and turns every way it can fail into the calling service's typed failure.</summary>
/// <remarks>The answer, its body included, arrives within the request timeout and within a size cap, or the call fails.</remarks>
internal sealed class ServicesHttp : IDisposable
{
    /// <summary>The largest answer read: a page of lobbies or a top list is a few kilobytes.</summary>
    internal const int MaxAnswerBody = 1024 * 1024;

    /// <summary>The largest error body read for its message.</summary>
    internal const int MaxErrorBody = 4096;

    private readonly HttpClient _http;
    private readonly Logger? _log;

    public ServicesHttp(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler, Logger? log)
    {
        // A handler passed in outlives this object, because disposing the client leaves it open.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // Our own timeout below tells a slow server from the caller's cancellation.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        RequestTimeout = timeout;
        _log = log;
    }

    public Uri BaseAddress => _http.BaseAddress!;

    public TimeSpan RequestTimeout { get; }

    public Task<T> SendAsync<T>(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail, CancellationToken cancel) =>
        ExchangeAsync(method, path, body, token, fail, async (response, deadline) =>
        {
            byte[] bytes;
            try
            {
                bytes = await LimitedBody.ReadAsync(response.Content, MaxAnswerBody, deadline).ConfigureAwait(false);
            }
            catch (AnswerTooLargeException e)
            {
                _log?.Warning($"The services' answer to {method} /{path} was cut at {LimitedBody.SizeText(MaxAnswerBody)} and dropped.");
                throw fail($"the services sent an answer larger than {LimitedBody.SizeText(MaxAnswerBody)}", (int)response.StatusCode, e);
            }
            try
            {
                // A body holding the JSON literal null deserializes to null and counts as empty; a
                // body of zero bytes raises JsonException and is reported as unreadable.
                return JsonSerializer.Deserialize<T>(bytes, ServicesJson.Options)
                    ?? throw fail("the services sent an empty answer", (int)response.StatusCode, null);
            }
            catch (JsonException e)
            {
                throw fail("the services sent an unreadable answer", (int)response.StatusCode, e);
            }
        }, cancel);

    /// <summary>
    /// Success is judged by the status alone; the body of a successful answer is not read.
    /// </summary>
    public Task SendAsync(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail, CancellationToken cancel) =>
        ExchangeAsync(method, path, body, token, fail, (_, _) => Task.FromResult(true), cancel);

    private async Task<TResult> ExchangeAsync<TResult>(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail,
        Func<HttpResponseMessage, CancellationToken, Task<TResult>> read, CancellationToken cancel)
    {
        // Fires on the caller's cancellation or on the deadline, whichever comes first, and covers
        // reading the body as well as waiting for the headers.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RequestTimeout);
        using var request = new HttpRequestMessage(method, path);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The runtime type is passed because serializing as IServicesRequest would write only the
        // members that interface declares.
        if (body != null)
            request.Content = JsonContent.Create(body, body.GetType(), options: ServicesJson.Options);
        try
        {
            // Returning at the headers keeps HttpClient from buffering the whole body first, so
            // the size caps take effect while it is being read.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw fail(await ReadErrorMessageAsync(response, method, path, timeout.Token).ConfigureAwait(false), (int)response.StatusCode, null);
            return await read(response, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // Reached only when the caller has not cancelled, so the deadline was the cause.
            throw fail($"the services did not answer within {RequestTimeout.TotalSeconds:0.#} s", null, e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // A connection that breaks while the body is read also ends here, with a null status
            // even though a status had arrived.
            throw fail($"could not reach the services: {e.Message}", null, e);
        }
    }

    /// <summary>
    /// An unusable error body still yields a message, so the caller keeps the real status, which
    /// the 401 retry depends on. A timeout or broken connection is not caught here and becomes the
    /// exchange's own failure.
    /// </summary>
    private async Task<string> ReadErrorMessageAsync(HttpResponseMessage response, HttpMethod method, string path, CancellationToken cancel)
    {
        var fallback = $"the services answered {(int)response.StatusCode} {response.ReasonPhrase}";
        try
        {
            var bytes = await LimitedBody.ReadAsync(response.Content, MaxErrorBody, cancel).ConfigureAwait(false);
            if (bytes.Length == 0)
                return fallback;
            var error = JsonSerializer.Deserialize<ErrorResponse>(bytes, ServicesJson.Options);
            return string.IsNullOrEmpty(error?.Message) ? fallback : error.Message;
        }
        catch (AnswerTooLargeException)
        {
            _log?.Warning($"The services' error body for {method} /{path} was cut at {LimitedBody.SizeText(MaxErrorBody)}; its message is not shown.");
            return fallback;
        }
        catch (JsonException)
        {
            return fallback;
        }
    }

    public void Dispose() => _http.Dispose();
}
