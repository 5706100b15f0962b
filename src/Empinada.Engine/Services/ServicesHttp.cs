using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Builds the typed failure of one service from a message, an HTTP status (null without an answer) and a cause.</summary>
internal delegate ServicesException ServiceFailure(string message, int? statusCode, Exception? inner);

/// <summary>Sends one JSON request to the services and turns every way it can fail into the calling service's typed failure.</summary>
internal sealed class ServicesHttp : IDisposable
{
    private const int MaxErrorBody = 4096;
    private readonly HttpClient _http;

    public ServicesHttp(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // Our own timeout below tells a slow server from the caller's cancellation.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        RequestTimeout = timeout;
    }

    public Uri BaseAddress => _http.BaseAddress!;

    public TimeSpan RequestTimeout { get; }

    public async Task<T> SendAsync<T>(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail, CancellationToken cancel)
    {
        using var response = await SendCoreAsync(method, path, body, token, fail, cancel).ConfigureAwait(false);
        try
        {
            var result = await response.Content.ReadFromJsonAsync<T>(ServicesJson.Options, cancel).ConfigureAwait(false);
            return result ?? throw fail("the services sent an empty answer", (int)response.StatusCode, null);
        }
        catch (JsonException e)
        {
            throw fail("the services sent an unreadable answer", (int)response.StatusCode, e);
        }
    }

    public async Task SendAsync(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail, CancellationToken cancel)
    {
        using var response = await SendCoreAsync(method, path, body, token, fail, cancel).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> SendCoreAsync(HttpMethod method, string path, IServicesRequest? body, string? token, ServiceFailure fail, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RequestTimeout);
        using var request = new HttpRequestMessage(method, path);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
            request.Content = JsonContent.Create(body, body.GetType(), options: ServicesJson.Options);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return response;
            using (response)
            {
                var message = await ReadErrorMessageAsync(response, timeout.Token).ConfigureAwait(false);
                throw fail(message, (int)response.StatusCode, null);
            }
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw fail($"the services did not answer within {RequestTimeout.TotalSeconds:0.#} s", null, e);
        }
        catch (HttpRequestException e)
        {
            throw fail($"could not reach the services: {e.Message}", null, e);
        }
    }

    private static async Task<string> ReadErrorMessageAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var fallback = $"the services answered {(int)response.StatusCode} {response.ReasonPhrase}";
        try
        {
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (bytes.Length == 0 || bytes.Length > MaxErrorBody)
                return fallback;
            var error = JsonSerializer.Deserialize<ErrorResponse>(bytes, ServicesJson.Options);
            return string.IsNullOrEmpty(error?.Message) ? fallback : error.Message;
        }
        catch (JsonException)
        {
            return fallback;
        }
    }

    public void Dispose() => _http.Dispose();
}
