/*
 * Starts the HTTP API and the UDP relay in one process over shared state, and hands back a
 * RunningServices that stops them. StartAsync sets up the relay and the store, ties the two
 * together, builds the web app around them, and only then begins to serve; on failure it disposes
 * what it had made. StartLocalAsync calls it with loopback defaults and retries once on free
 * ports. RunVerifierAsync is a separate way in, which opens only the Redis store and runs the
 * claim loop without API or relay.
 */
using System.Net;
using System.Net.Sockets;
using Empinada.Protocol;
using Empinada.Services.Ads;
using Empinada.Services.Http;
using Empinada.Services.Limits;
using Empinada.Services.Lobbies;
using Empinada.Services.Records;
using Empinada.Services.Relay;
using Empinada.Services.Sessions;
using Empinada.Services.Status;
using Empinada.Services.Store;
using Empinada.Services.Store.Redis;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Empinada.Services;

/// <summary>Starts the online services (HTTP API and UDP relay) in this process, for the <c>services</c> command or inside the game.</summary>
public static class ServicesHost
{
    /// <summary>Binds both ports and starts serving; dispose the result to stop.</summary>
    public static async Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken cancel = default)
    {
        // A store address that cannot be right is refused before any port is bound, so it never reads as a port already in use.
        if (options.Store != null)
            StoreAddress.Parse(options.Store, options.StorePassword);
        var log = options.Logging.CreateLogger("Empinada.Services");
        var allocations = new RelayAllocationStore(options.Clock, options.RelayIdleTimeout, options.RelayPendingJoinTimeout);
        var relay = new RelayServer(new IPEndPoint(options.BindAddress, options.RelayPort), options.RelayThreads, allocations, options.Clock,
            options.Logging.CreateLogger("Empinada.Services.Relay"));
        // The port comes from the relay's endpoint, not the options, so with RelayPort 0 the name
        // carries the port actually picked and two processes on one machine get different names.
        var node = options.NodeName ?? $"{Environment.MachineName}:{relay.LocalEndPoint.Port}";
        var relayHost = options.PublicRelayHost ?? OwnRelayHost(options.BindAddress);
        // One instance goes to both the Redis store and the node's figures, so they share what it
        // holds.
        var damage = new StoreDamage(log);
        // Declared outside the try so the catch can dispose whichever of them exists by then.
        IServicesStore? store = null;
        WebApplication? app = null;
        try
        {
            // Stays null with the in-memory store, where there are no other instances to link to.
            INodeLink? link = null;
            if (options.Store == null)
            {
                store = MemoryStoreFor(options);
            }
            else
            {
                var redis = await RedisStore.ConnectAsync(options, node, damage, log);
                // Assigned before LinkAsync runs, so a failure there still closes the connection
                // in the catch.
                store = redis;
                link = await redis.LinkAsync(allocations, node, relayHost, relay.LocalEndPoint.Port, log);
            }
            // The allocations had to exist before the store, because the relay and the node name
            // need them first; these two hooks are therefore attached afterwards, and must be in
            // place before relay.Start.
            allocations.Presence = store.Lobbies;
            allocations.OnEnded = store.Directory.Forget;
            var front = new RelayFront(allocations, store.Directory, store.Nodes, link, node);
            // Rates are for people watching the page: they follow the real clock whatever clock the state runs on.
            var figures = new NodeFigures(node, relayHost, relay.LocalEndPoint.Port, TimeProvider.System, damage);
            var state = new ServicesState(store, allocations, relay, figures, log);
            app = BuildApp(options, log, state, front, relay.LocalEndPoint);
            // HTTP binds before the relay starts, so a taken HTTP port fails the start while the
            // relay is still idle.
            await app.StartAsync(cancel);
            relay.Start();
            // Publishes this node and its allocations now instead of after the first timer tick.
            // Sweep catches and logs the failure of each step, so a store that is briefly
            // unreachable does not abort the start here.
            state.Sweep();
            // Read only after StartAsync, because with HttpPort 0 the server knows its real port
            // only once it has bound.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a)).ToList();
            // Only built here; the RunningServices constructor starts the loop and its disposal
            // waits for it.
            var verifier = options.Verifier is { } v
                ? new ClaimVerifierLoop(store.Claims, store.Records, options.WheelieRules, v, node, options.Logging.CreateLogger("Empinada.Services.Verifier"))
                : null;
            return new RunningServices(app, state, addresses, options.SweepInterval, log, verifier);
        }
        catch
        {
            relay.Dispose();
            if (app != null)
                await app.DisposeAsync();
            // The store goes last because the app and the relay's allocations both use it.
            if (store != null)
                await store.DisposeAsync();
            // The exception keeps its type, which StartLocalAsync relies on to tell a port
            // conflict from other failures.
            throw;
        }
    }

    /// <summary>Runs a verifier of the wheelie claims in the shared store that <see cref="ServicesOptions.Store"/> names, as
    /// <paramref name="consumer"/>, until <paramref name="stop"/>; claims it took and did not decide go to another verifier.</summary>
    public static async Task RunVerifierAsync(ServicesOptions options, IRunVerifier verifier, string consumer, CancellationToken stop)
    {
        // Claims in the in-memory store exist only inside the process that took them, so a
        // verifier running alone would find none.
        if (options.Store == null)
            throw new ArgumentException("A verifier of its own needs the shared store the services keep their claims in.");
        var log = options.Logging.CreateLogger("Empinada.Services.Verifier");
        await using var store = await RedisStore.ConnectAsync(options, consumer, new StoreDamage(log), log);
        await new ClaimVerifierLoop(store.Claims, store.Records, options.WheelieRules, verifier, consumer, log).RunAsync(stop);
    }

    /// <summary>
    /// The three stores take the same clock, so a clock set in the options moves session, lobby and
    /// rate-limit expiry together.
    /// </summary>
    private static MemoryStore MemoryStoreFor(ServicesOptions options) => new(
        new SessionStore(options.Clock, options.SessionLifetime, options.MaxLiveIdentitiesPerAddress),
        new LobbyStore(options.Clock, options.LobbyListingTimeout, options.LobbyRemovalTimeout, options.SeatConfirmWindow,
            new LobbyCaps(options.MaxLobbiesPerPlayer, options.MaxLobbiesPerAddress, options.MaxLobbies)),
        new RateLimiter(options.RateLimits, options.Clock));

    // Another instance hands this relay's address to its joiners, so it must be one they can reach, not "every address".
    private static string OwnRelayHost(IPAddress bind) =>
        bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : bind.ToString();

    /// <summary>Starts services for this machine only, on loopback at the default ports, or on free ones when those are taken; <paramref name="recordBikes"/> are the bikes whose wheelie records they take, and <paramref name="verifier"/> re-rides their claims.</summary>
    public static async Task<RunningServices> StartLocalAsync(ILoggerFactory? logging = null, int httpPort = ServicesDefaults.HttpPort, int relayPort = ServicesDefaults.RelayPort, CancellationToken cancel = default,
        IReadOnlyList<BikeLimits>? recordBikes = null, IRunVerifier? verifier = null)
    {
        logging ??= NullLoggerFactory.Instance;
        recordBikes ??= [];
        try
        {
            return await StartAsync(new ServicesOptions { HttpPort = httpPort, RelayPort = relayPort, Logging = logging, RecordBikes = recordBikes, Verifier = verifier }, cancel);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // SocketException does not derive from IOException, so both are named: Kestrel reports
            // a taken port as an IOException, a raw socket as a SocketException. The failed
            // attempt has already released its relay. Both ports become free ones even if only one
            // was taken, and a second failure reaches the caller.
            logging.CreateLogger("Empinada.Services").LogWarning("services: the default ports are taken ({Reason}); using free ones", e.Message);
            return await StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, Logging = logging, RecordBikes = recordBikes, Verifier = verifier }, cancel);
        }
    }

    // Only the configured proxies are believed (not loopback, which the defaults trust), and a chain of them is followed back to the
    // first address none of them sent.
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<IPAddress> proxies)
    {
        // A null limit replaces the default of one hop. With proxies A and B listed, a connection
        // from A carrying "client, B" is followed through B to client; client is not listed, so
        // the walk stops there and anything further left is not used.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        // A proxy's IPv4 address reaches a dual-stack socket as its IPv6 form.
        foreach (var proxy in proxies.SelectMany(p => p.AddressFamily == AddressFamily.InterNetwork ? [p, p.MapToIPv6()] : new[] { p }))
            forwarded.KnownProxies.Add(proxy);
        return forwarded;
    }

    private static WebApplication BuildApp(ServicesOptions options, ILogger log, ServicesState state, RelayFront relay, IPEndPoint relayEndPoint)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // The framework's own messages go nowhere; the services log through options.Logging
        // instead.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Reading a longer body throws BadHttpRequestException with status 413, which the
            // middleware below answers with the size limit.
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Listen(options.BindAddress, options.HttpPort, listen =>
            {
                // The same single listener switches to TLS, so no plain HTTP port remains beside
                // it.
                if (options.Certificate != null)
                    listen.UseHttps(options.Certificate);
            });
        });
        var app = builder.Build();
        // The check matters: with no known proxies or networks the middleware skips its sender
        // test and would accept the header from everyone. It is registered first so that later
        // steps see the caller's address.
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        // Wraps everything registered after it and turns exceptions into JSON errors, specific
        // kinds before the general one. Once a response has started its status can no longer
        // change, so the filters let the exception pass on to the server; cancellation passes too,
        // unless it counts as an unreachable store.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (ServiceError e) when (!context.Response.HasStarted)
            {
                await JsonBody.WriteErrorAsync(context, e.StatusCode, e.Message);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await JsonBody.WriteErrorAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? $"the request body is larger than {JsonBody.MaxBytes} bytes" : "bad request");
            }
            catch (Exception e) when (!context.Response.HasStarted && StoreFailure.IsUnreachable(e))
            {
                // Logged as a warning with the reason only, since an outage would otherwise repeat
                // a stack trace for each request.
                log.LogWarning("services: {Method} {Path}: the store is unreachable: {Reason}", context.Request.Method, context.Request.Path, e.Message);
                await JsonBody.WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, StoreFailure.Message);
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                log.LogError(e, "services: {Method} {Path} failed", context.Request.Method, context.Request.Path);
                // The details stay in the log; the client gets fixed text.
                await JsonBody.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error");
            }
            finally
            {
                // Runs after the catch blocks, so a request they answered is counted under the
                // status sent, such as 503, not the one set before the failure.
                state.Figures.Count(context.Response.StatusCode);
            }
        });
        // Acts only on responses from 400 to 599 that have no body yet, such as an unmatched
        // route, so errors an endpoint wrote itself stay as they are.
        app.UseStatusCodePages(async status =>
        {
            var context = status.HttpContext;
            var message = context.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "no such route",
                StatusCodes.Status405MethodNotAllowed => "this route does not take that method",
                _ => "request refused",
            };
            await JsonBody.WriteErrorAsync(context, context.Response.StatusCode, message);
        });
        var caller = new Caller(state.Sessions, state.Limiter);
        SignInEndpoints.Map(app, state.Sessions, caller);
        LobbyEndpoints.Map(app, state.Lobbies, relay, caller);
        // Gets the configured host even when null, not the host name StartAsync worked out for
        // other instances, so that players can be given the host their request came to.
        RelayEndpoints.Map(app, relay, caller, new RelayAddress(options.PublicRelayHost, relayEndPoint));
        var operators = new OperatorAccess(options.StatusKey);
        StatusEndpoints.Map(app, state, operators, options.Clock);
        AdEndpoints.Map(app, options.Ads, caller, operators, options.Clock);
        // These rules are built from the same options as the verifier's, so a claim is taken and
        // re-checked under equal limits.
        RecordEndpoints.Map(app, state.Store.Records, state.Store.Claims, options.WheelieRules, options.Clock, caller);
        return app;
    }
}
