using Empinada.Protocol;
using Empinada.Services.Lobbies;
using Empinada.Services.Limits;
using Empinada.Services.Relay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>The lobby routes under /v1/lobbies; every one needs a bearer token.</summary>
internal static class LobbyEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, LobbyStore lobbies, RelayAllocationStore allocations, Caller caller)
    {
        routes.MapPost("/v1/lobbies", async context =>
        {
            var player = caller.Authenticate(context, RateAction.CreateLobby);
            var request = NewLobby.From(await JsonBody.ReadAsync<CreateLobbyRequest>(context));
            // A lobby that carries its host's join code is that room's: its seats then follow the relay.
            var room = allocations.HostedRoomOf(player, request.Data.Values.Select(e => e.Value));
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
            await JsonBody.WriteAsync(context, StatusCodes.Status201Created, lobbies.Create(player, address, request, room));
        });
        routes.MapPost("/v1/lobbies/query", async context =>
        {
            caller.Authenticate(context, RateAction.Query);
            var plan = LobbyQueryPlan.From(await JsonBody.ReadAsync<LobbyQuery>(context));
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, lobbies.Query(plan));
        });
        routes.MapGet("/v1/lobbies/joined", async context =>
        {
            var player = caller.Authenticate(context, RateAction.Other);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, new { ids = lobbies.JoinedBy(player) });
        });
        routes.MapPost("/v1/lobbies/{id}/join", async context =>
        {
            var player = caller.Authenticate(context, RateAction.JoinLobby);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, lobbies.Join(player, Requests.Route(context, "id")));
        });
        routes.MapPost("/v1/lobbies/{id}/heartbeat", context =>
        {
            lobbies.Heartbeat(caller.Authenticate(context, RateAction.Other), Requests.Route(context, "id"));
            return Requests.NoContent(context);
        });
        routes.MapDelete("/v1/lobbies/{id}", context =>
        {
            lobbies.Delete(caller.Authenticate(context, RateAction.Other), Requests.Route(context, "id"));
            return Requests.NoContent(context);
        });
        routes.MapDelete("/v1/lobbies/{id}/players/{playerId}", context =>
        {
            lobbies.RemovePlayer(caller.Authenticate(context, RateAction.Other), Requests.Route(context, "id"), Requests.Route(context, "playerId"));
            return Requests.NoContent(context);
        });
    }
}
