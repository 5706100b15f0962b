/*
 * Lets a host create a relay allocation and fetch its join code, lets players join by that code,
 * and takes reports that a slot's player is gone. The handlers authenticate, parse the route or
 * body and leave the decisions to RelayFront. RelayAddress supplies the host and port that
 * CreateAsync and JoinAsync are given, worked out per request because the host may depend on how
 * the caller reached the service.
 */
using System.Globalization;
using System.Net;
using Empinada.Protocol;
using Empinada.Services.Limits;
using Empinada.Services.Relay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Http;

/// <summary>The relay allocation routes under /v1/relay; every one needs a bearer token.</summary>
internal static class RelayEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, RelayFront allocations, Caller caller, RelayAddress relay)
    {
        routes.MapPost("/v1/relay/allocations", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.CreateAllocation);
            var request = await JsonBody.ReadAsync<CreateAllocationRequest>(context);
            // A missing MaxConnections goes on as 0; no range is checked at this point.
            var allocation = await allocations.CreateAsync(player, request.MaxConnections ?? 0, relay.HostFor(context), relay.Port);
            await JsonBody.WriteAsync(context, StatusCodes.Status201Created, allocation);
        });
        routes.MapGet("/v1/relay/allocations/{id}/join-code", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            // Text that is no GUID can name no allocation, so it is answered as not found rather
            // than as a bad request.
            if (!Guid.TryParse(Requests.Route(context, "id"), out var id))
                throw ServiceError.NotFound("allocation not found or expired");
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, new RelayJoinCode { Code = await allocations.GetJoinCodeAsync(player, id) });
        });
        routes.MapPost("/v1/relay/allocations/{id}/slots/{slot}/gone", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.Other);
            if (!Guid.TryParse(Requests.Route(context, "id"), out var id))
                throw ServiceError.NotFound("allocation not found or expired");
            // NumberStyles.None takes digits alone: "3" passes, while "-1", "+3", " 3" and a
            // number too large for an int get a 400.
            if (!int.TryParse(Requests.Route(context, "slot"), NumberStyles.None, CultureInfo.InvariantCulture, out int slot))
                throw ServiceError.BadRequest("the slot must be a whole number");
            await allocations.ReportGoneAsync(player, id, slot);
            await Requests.NoContent(context);
        });
        routes.MapPost("/v1/relay/join", async context =>
        {
            var player = await caller.AuthenticateAsync(context, RateAction.JoinAllocation);
            var request = await JsonBody.ReadAsync<JoinAllocationRequest>(context);
            await JsonBody.WriteAsync(context, StatusCodes.Status200OK, await allocations.JoinAsync(player, request.JoinCode, relay.HostFor(context), relay.Port));
        });
    }
}

/// <summary>The relay address handed to players: the configured public host, else the bound address, else (bound to every address) the host the caller reached.</summary>
internal sealed class RelayAddress(string? publicHost, IPEndPoint bound)
{
    /// <summary>
    /// The port comes from the bound endpoint even when a public host is configured, so that host
    /// must be reachable on the same port number.
    /// </summary>
    public int Port => bound.Port;

    public string HostFor(HttpContext context)
    {
        if (publicHost != null)
            return publicHost;
        // A wildcard address, IPv4 or IPv6, means "listen everywhere" and is nothing a player
        // could connect to, so only a specific address is handed out.
        if (!bound.Address.Equals(IPAddress.Any) && !bound.Address.Equals(IPAddress.IPv6Any))
            return bound.Address.ToString();
        // Host.Host leaves out the HTTP port, which is not the relay's.
        return context.Request.Host.Host;
    }
}
