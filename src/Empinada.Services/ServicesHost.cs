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
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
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
        var sessions = new SessionStore(options.Clock, options.SessionLifetime, options.MaxLiveIdentitiesPerAddress);
        var lobbies = new LobbyStore(options.Clock, options.LobbyListingTimeout, options.LobbyRemovalTimeout, options.SeatConfirmWindow,
            new LobbyCaps(options.MaxLobbiesPerPlayer, options.MaxLobbiesPerAddress, options.MaxLobbies));
        var allocations = new RelayAllocationStore(options.Clock, options.RelayIdleTimeout, options.RelayPendingJoinTimeout) { Presence = lobbies };
        var limiter = new RateLimiter(options.RateLimits, options.Clock);
        var log = options.Logging.CreateLogger("Empinada.Services");
        var relay = new RelayServer(new IPEndPoint(options.BindAddress, options.RelayPort), options.RelayThreads, allocations, options.Clock,
            options.Logging.CreateLogger("Empinada.Services.Relay"));
        WebApplication? app = null;
        try
        {
            app = BuildApp(options, log, sessions, lobbies, allocations, limiter, relay.LocalEndPoint);
            await app.StartAsync(cancel);
            relay.Start();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a)).ToList();
            var state = new ServicesState(sessions, lobbies, allocations, limiter, relay);
            return new RunningServices(app, state, addresses, options.SweepInterval, log);
        }
        catch
        {
            relay.Dispose();
            if (app != null)
                await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts services for this machine only, on loopback at the default ports, or on free ones when those are taken; <paramref name="recordBikes"/> are the bikes whose wheelie records they take.</summary>
    public static async Task<RunningServices> StartLocalAsync(ILoggerFactory? logging = null, int httpPort = ServicesDefaults.HttpPort, int relayPort = ServicesDefaults.RelayPort, CancellationToken cancel = default,
        IReadOnlyList<BikeLimits>? recordBikes = null)
    {
        logging ??= NullLoggerFactory.Instance;
        recordBikes ??= [];
        try
        {
            return await StartAsync(new ServicesOptions { HttpPort = httpPort, RelayPort = relayPort, Logging = logging, RecordBikes = recordBikes }, cancel);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            logging.CreateLogger("Empinada.Services").LogWarning("services: the default ports are taken ({Reason}); using free ones", e.Message);
            return await StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, Logging = logging, RecordBikes = recordBikes }, cancel);
        }
    }

    private static WebApplication BuildApp(ServicesOptions options, ILogger log, SessionStore sessions, LobbyStore lobbies,
        RelayAllocationStore allocations, RateLimiter limiter, IPEndPoint relayEndPoint)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Listen(options.BindAddress, options.HttpPort, listen =>
            {
                if (options.Certificate != null)
                    listen.UseHttps(options.Certificate);
            });
        });
        var app = builder.Build();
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
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                log.LogError(e, "services: {Method} {Path} failed", context.Request.Method, context.Request.Path);
                await JsonBody.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error");
            }
        });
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
        var caller = new Caller(sessions, limiter);
        SignInEndpoints.Map(app, sessions, caller);
        LobbyEndpoints.Map(app, lobbies, allocations, caller);
        RelayEndpoints.Map(app, allocations, caller, new RelayAddress(options.PublicRelayHost, relayEndPoint));
        AdEndpoints.Map(app, options.Ads);
        RecordEndpoints.Map(app, new MemoryRecordStore(), new WheelieRules(options.RecordBikes, options.RecordSpeedMargin, options.MaxWheelieSeconds, options.RecordInterval), options.Clock, caller);
        return app;
    }
}
