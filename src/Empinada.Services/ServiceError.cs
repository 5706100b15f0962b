/*
 * Lets service code abandon a request by throwing: the factories pair the caller's message with
 * status 400, 404, 403 or 409, so a throw site picks a kind of refusal instead of a number.
 */
using Microsoft.AspNetCore.Http;

namespace Empinada.Services;

/// <summary>A refused request: the HTTP status and the message the caller reads.</summary>
internal sealed class ServiceError(int statusCode, string message) : Exception(message)
{
    public int StatusCode { get; } = statusCode;

    public static ServiceError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);

    public static ServiceError NotFound(string message) => new(StatusCodes.Status404NotFound, message);

    public static ServiceError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);

    public static ServiceError Conflict(string message) => new(StatusCodes.Status409Conflict, message);
}
