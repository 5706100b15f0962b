namespace Empinada.Protocol;

/// <summary>The optional body of POST /v1/sign-in/anonymous.</summary>
public sealed record SignInRequest : IServicesRequest
{
    /// <summary>The profile's lasting device credential: signing in with it gives the same player id every time; null for a new player.</summary>
    public string? DeviceKey { get; init; }
}

/// <summary>A signed-in player's session, answered by POST /v1/sign-in/anonymous; the services keep only the token's hash, so this
/// answer is the one time the token is seen.</summary>
public sealed record SignInSession
{
    /// <summary>The player's id.</summary>
    public string PlayerId { get; init; } = "";

    /// <summary>The bearer token of later calls.</summary>
    public string Token { get; init; } = "";

    /// <summary>When the token stops being accepted.</summary>
    public DateTimeOffset ExpiresAt { get; init; }
}
