using Empinada.Services.Limits;
using Empinada.Services.Sessions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>GET /v1/health, and POST /v1/sign-in/anonymous: a new player, or with a valid bearer token a renewed session for the same player.</summary>
internal static class SignInEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, SessionStore sessions, Caller caller)
    {
        routes.MapGet("/v1/health", context => JsonBody.WriteAsync(context, StatusCodes.Status200OK, new { status = "ok" }));
        routes.MapPost("/v1/sign-in/anonymous", async context =>
        {
            caller.Spend("address " + context.Connection.RemoteIpAddress, RateAction.SignIn);
            var session = sessions.SignIn(Caller.BearerToken(context));
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, session);
        });
    }
}
