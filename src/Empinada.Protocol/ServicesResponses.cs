namespace Empinada.Protocol;

/// <summary>A request body of the services' HTTP API. Clients send only these, so both sides share every body's field names.</summary>
public interface IServicesRequest;

/// <summary>The body of every failed call: what went wrong, in words a player or an operator can act on.</summary>
public sealed record ErrorResponse
{
    /// <summary>The services' message.</summary>
    public string Message { get; init; } = "";
}

/// <summary>The body of GET /v1/health.</summary>
public sealed record HealthResponse
{
    /// <summary>"ok" while the services answer.</summary>
    public string Status { get; init; } = "";
}
