/*
 * Reads route values as strings, with an empty string for a missing one, and answers 204 by
 * setting the status alone.
 */
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Http;

/// <summary>Small helpers the route handlers share.</summary>
internal static class Requests
{
    public static string Route(HttpContext context, string name) => context.Request.RouteValues[name] as string ?? "";

    public static Task NoContent(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        return Task.CompletedTask;
    }
}
