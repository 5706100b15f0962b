/*
 * Maps the lobby calls onto ILobbyStore. Each handler authenticates first, naming the RateAction
 * of the call, so a refused caller costs no body read and no store work. Bodies are then checked
 * by NewLobby.From or LobbyQueryPlan.From, and the store decides who may do what. Failures leave
 * as exceptions, with no error answers written here.
 */
using Empinada.Protocol;
using Empinada.Services.Lobbies;
using Empinada.Services.Limits;
using Empinada.Services.Relay;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>The lobby routes under /v1/lobbies; every one needs a bearer token.</summary>
internal static class LobbyEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ILobbyStore lobbies, RelayFront relay, Caller caller)
    {
        routes.MapPost("/v1/lobbies", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.CreateLobby);
            // The checks run before the relay is asked, and they leave Data non-null even when the
            // body had none, so the next step can walk its values.
            var request = NewLobby.From(await JsonBody.ReadAsync<CreateLobbyRequest>(context));
            // A lobby that carries its host's join code is that room's: its seats then follow the relay.
            var room = await relay.HostedRoomOfAsync(player, [.. request.Data.Values.Select(e => e.Value)]);
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
            // The store call is an argument, so it finishes before WriteAsync sets the status; if
            // it throws, the response is still untouched.
            await JsonBody.WriteAsync(context, StatusCodes.Status201Created, await lobbies.CreateAsync(player, address, request, room));
        });
        routes.MapPost("/v1/lobbies/query", async context =>
        {
            // The player id is dropped because a listing is the same for whoever asks; the call
            // still needs a token and counts as a Query.
            await caller.AuthenticateAsync(context, RateAction.Query);
            var plan = LobbyQueryPlan.From(await JsonBody.ReadAsync<LobbyQuery>(context));
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, await lobbies.QueryAsync(plan));
        });
        routes.MapGet("/v1/lobbies/joined", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, new JoinedLobbies { Ids = await lobbies.JoinedByAsync(player) });
        });
        routes.MapPost("/v1/lobbies/{id}/join", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.JoinLobby);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, await lobbies.JoinAsync(player, Requests.Route(context, "id")));
        });
        routes.MapPost("/v1/lobbies/{id}/heartbeat", async context =>
        {
            // Authentication is the first argument, so it completes before the id is read from the
            // route or the store is called.
            await lobbies.HeartbeatAsync(await caller.AuthenticateAsync(context, RateAction.Other), Requests.Route(context, "id"));
            await Requests.NoContent(context);
        });
        routes.MapDelete("/v1/lobbies/{id}", async context =>
        {
            await lobbies.DeleteAsync(await caller.AuthenticateAsync(context, RateAction.Other), Requests.Route(context, "id"));
            await Requests.NoContent(context);
        });
        routes.MapDelete("/v1/lobbies/{id}/players/{playerId}", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            // The caller and the player to remove are passed apart, since a player may remove
            // itself and a host may remove others.
            await lobbies.RemovePlayerAsync(player, Requests.Route(context, "id"), Requests.Route(context, "playerId"));
            await Requests.NoContent(context);
        });
    }
}
