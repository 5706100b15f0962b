namespace Empinada.Services.Limits;

/// <summary>A token bucket's shape: how many requests at once, and how fast the allowance comes back.</summary>
/// <param name="Burst">Requests allowed back to back.</param>
/// <param name="Per">Time for one request's allowance to come back.</param>
public sealed record RateLimit(int Burst, TimeSpan Per);

/// <summary>The request kinds that are rate limited separately.</summary>
public enum RateAction
{
    /// <summary>Anonymous sign-in, counted per device key (per address for clients without one).</summary>
    SignIn,
    /// <summary>Lobby queries.</summary>
    Query,
    /// <summary>Joining lobbies.</summary>
    JoinLobby,
    /// <summary>Joining relay allocations.</summary>
    JoinAllocation,
    /// <summary>Creating lobbies.</summary>
    CreateLobby,
    /// <summary>Creating relay allocations.</summary>
    CreateAllocation,
    /// <summary>Asking the ad network for an ad.</summary>
    AdRequest,
    /// <summary>Reporting an event of a served ad.</summary>
    AdEvent,
    /// <summary>Everything else: heartbeats, join codes, deletes, removals, joined lists.</summary>
    Other,
}

/// <summary>The rates of each request kind.</summary>
public sealed class RateLimits
{
    /// <summary>Sign-ins per device key, or per address for clients without one.</summary>
    public RateLimit SignIn { get; init; } = new(30, TimeSpan.FromSeconds(2));

    /// <summary>Queries per player: about one a second.</summary>
    public RateLimit Query { get; init; } = new(5, TimeSpan.FromSeconds(1));

    /// <summary>Joins per player, lobbies and allocations counted apart: about one a second.</summary>
    public RateLimit Join { get; init; } = new(5, TimeSpan.FromSeconds(1));

    /// <summary>Creates per player, lobbies and allocations counted apart: a few a minute.</summary>
    public RateLimit Create { get; init; } = new(5, TimeSpan.FromSeconds(12));

    /// <summary>Ad requests per player, and apart from them ad events: a banner on every focus change and a few events per ad fit.</summary>
    public RateLimit Ads { get; init; } = new(30, TimeSpan.FromSeconds(1));

    /// <summary>Other calls per player.</summary>
    public RateLimit Other { get; init; } = new(20, TimeSpan.FromSeconds(0.1));

    /// <summary>When false nothing is limited (benchmarks).</summary>
    public bool Enabled { get; init; } = true;

    internal RateLimit For(RateAction action) => action switch
    {
        RateAction.SignIn => SignIn,
        RateAction.Query => Query,
        RateAction.JoinLobby or RateAction.JoinAllocation => Join,
        RateAction.CreateLobby or RateAction.CreateAllocation => Create,
        RateAction.AdRequest or RateAction.AdEvent => Ads,
        _ => Other,
    };
}
