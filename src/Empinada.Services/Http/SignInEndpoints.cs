using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Sessions;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>GET /v1/health, and POST /v1/sign-in/anonymous: with a valid bearer token a renewed session for the same player, with a
/// known device key the player of that device, else a new player.</summary>
internal static class SignInEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ISessionStore sessions, Caller caller)
    {
        routes.MapGet("/v1/health", context => JsonBody.WriteAsync(context, StatusCodes.Status200OK, new HealthResponse { Status = "ok" }));
        routes.MapPost("/v1/sign-in/anonymous", async context =>
        {
            // The body is optional: a client without a device key signs in as a new player each time.
            var request = HasBody(context.Request) ? await JsonBody.ReadAsync<SignInRequest>(context) : null;
            var plan = SignInPlan.From(Caller.BearerToken(context), request?.DeviceKey, context.Connection.RemoteIpAddress?.ToString() ?? "");
            await caller.SpendAsync(plan.RateKey, RateAction.SignIn);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, await sessions.SignInAsync(plan));
        });
    }

    private static bool HasBody(HttpRequest request) =>
        request.ContentLength > 0 || (request.ContentLength == null && request.Headers.TransferEncoding.Count > 0);
}
