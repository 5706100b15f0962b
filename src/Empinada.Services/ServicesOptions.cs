using System.Net;
using System.Security.Cryptography.X509Certificates;
using Empinada.Protocol;
using Empinada.Services.Ads;
using Empinada.Services.Limits;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

using Empinada.Services.Records;

namespace Empinada.Services;

/// <summary>Where the services listen, how long things live, and the limits they enforce.</summary>
public sealed class ServicesOptions
{
    /// <summary>The address both the HTTP API and the relay bind; loopback unless told otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The HTTP port; 0 picks a free one.</summary>
    public int HttpPort { get; init; } = ServicesDefaults.HttpPort;

    /// <summary>The relay's UDP port; 0 picks a free one.</summary>
    public int RelayPort { get; init; } = ServicesDefaults.RelayPort;

    /// <summary>The relay host name given to players; null for the bind address (or, when binding every address, the host the request came to).</summary>
    public string? PublicRelayHost { get; init; }

    /// <summary>Where the state lives: null for this process's memory, or a shared store's address (redis://HOST:PORT) that several
    /// instances use at once.</summary>
    public string? Store { get; init; }

    /// <summary>This instance's name among those sharing a store; null for the machine's name and the relay port.</summary>
    public string? NodeName { get; init; }

    /// <summary>Keys in a shared store begin with this, so several deployments (or tests) can share one server.</summary>
    public string StorePrefix { get; init; } = "empinada:";

    /// <summary>The password for the shared store, when its address carries none.</summary>
    public string? StorePassword { get; init; }

    /// <summary>When set, callers beyond loopback may read /status and /metrics with HTTP basic authentication as "operator" and this key.</summary>
    public string? StatusKey { get; init; }

    /// <summary>Proxies (ending TLS, say) whose X-Forwarded-For header names the caller; from every other sender the header is ignored
    /// and the connection's address is the caller's.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>With a certificate the API is served over HTTPS only.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>The clock every expiry and rate limit reads.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the services log; nowhere unless the host gives a factory.</summary>
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;

    /// <summary>How long a session lasts after signing in.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>A lobby without a heartbeat for this long is no longer listed.</summary>
    public TimeSpan LobbyListingTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A lobby without a heartbeat for this long is removed.</summary>
    public TimeSpan LobbyRemovalTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>An allocation whose host sends nothing for this long expires; a silent joiner loses its slot.</summary>
    public TimeSpan RelayIdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A joiner that never binds is forgotten after this long.</summary>
    public TimeSpan RelayPendingJoinTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A lobby join holds its seat this long without the player binding to the room's relay allocation; then it is released.</summary>
    public TimeSpan SeatConfirmWindow { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Live lobbies one player may host at once.</summary>
    public int MaxLobbiesPerPlayer { get; init; } = 3;

    /// <summary>Live lobbies the players at one address may host at once.</summary>
    public int MaxLobbiesPerAddress { get; init; } = 20;

    /// <summary>Live lobbies the services keep at most.</summary>
    public int MaxLobbies { get; init; } = 5000;

    /// <summary>Players one address may have signed in at once; returning players (by device key or session) always get in.</summary>
    public int MaxLiveIdentitiesPerAddress { get; init; } = 64;

    /// <summary>How often expired sessions, lobbies and allocations are cleaned up.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Threads receiving relay datagrams.</summary>
    public int RelayThreads { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>Per-player (and, for sign-in, per-address) request rates.</summary>
    public RateLimits RateLimits { get; init; } = new();

    /// <summary>The house-ad network: its units, fill rate, latency and failure rate.</summary>
    public AdsOptions Ads { get; init; } = new();
    /// <summary>What each bike can do, from the game's bike templates; wheelie records of a bike not listed are refused.</summary>
    public IReadOnlyList<BikeLimits> RecordBikes { get; init; } = [];

    /// <summary>How far above its top speed a wheelie record may say a bike went, as a factor (slopes and jumps).</summary>
    public double RecordSpeedMargin { get; init; } = 1.25;

    /// <summary>The longest wheelie record taken, in seconds.</summary>
    public double MaxWheelieSeconds { get; init; } = 600;

    /// <summary>The shortest time between two wheelie records of one player.</summary>
    public TimeSpan RecordInterval { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>When set, these services run one verifier of wheelie claims in this process with it; without, claims wait for a
    /// verifier elsewhere on the shared store.</summary>
    public IRunVerifier? Verifier { get; init; }

    /// <summary>How long a claim a verifier took may go undecided before it is given to another (one that stopped holds it).</summary>
    public TimeSpan ClaimStalledAfter { get; init; } = TimeSpan.FromSeconds(60);

    internal WheelieRules WheelieRules => new(RecordBikes, RecordSpeedMargin, MaxWheelieSeconds, RecordInterval);
}
