/*
 * Turns request bodies into typed objects and objects into JSON answers for the HTTP routes, with
 * one set of JSON options both ways. ReadAsync checks the declared length first, then lets the
 * parser read the stream, and maps each kind of failure to a ServiceError. WriteErrorAsync goes
 * through WriteAsync, so errors have the same form as results.
 */
using System.Text.Json;
using Empinada.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Empinada.Services.Http;

/// <summary>Reads request bodies as JSON within the size limit, turning every bad body into a clear 400 or 413.</summary>
internal static class JsonBody
{
    public const int MaxBytes = 16 * 1024;

    public static Task<T> ReadAsync<T>(HttpContext context) where T : class => ReadAsync<T>(context, MaxBytes);

    /// <summary>Reads a body of at most <paramref name="maxBytes"/>, for the few routes whose bodies are larger than the rest.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext context, int maxBytes) where T : class
    {
        // A body sent without a declared length gives null here, and null > maxBytes is false, so
        // it passes on to the server's own limit below.
        if (context.Request.ContentLength > maxBytes)
            throw TooLarge(maxBytes);
        // The server's limit can be changed only until reading starts, so this must come before
        // the parser touches the body.
        if (maxBytes != MaxBytes && context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, ServicesJson.Options, context.RequestAborted);
            // The JSON literal null parses without an error and yields null.
            return body ?? throw ServiceError.BadRequest("the request body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw ServiceError.BadRequest($"the request body is not valid JSON for this call: {e.Message}");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(maxBytes);
        }
    }

    public static Task WriteAsync<T>(HttpContext context, int status, T value)
    {
        // Status and headers must be set before the first body byte goes out.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(context.Response.Body, value, ServicesJson.Options, context.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext context, int status, string message) =>
        WriteAsync(context, status, new ErrorResponse { Message = message });

    private static ServiceError TooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {maxBytes} bytes");
}
