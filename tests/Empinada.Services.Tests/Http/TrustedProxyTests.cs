using System.Net;

namespace Empinada.Services.Tests.Http;

/// <summary>Behind a proxy that ends TLS every request comes from the proxy: the per-address limits and the operators' pages must see
/// the player's address it forwards, and only from the proxies the services were told to trust.</summary>
public sealed class TrustedProxyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ForwardedForIsTheCallersAddressOnlyWhenATrustedProxySendsIt(bool trusted)
    {
        await using var services = await TestServices.StartAsync(livePlayersPerAddress: 2, trustedProxies: trusted ? [IPAddress.Loopback] : []);
        Assert.Equal(200, await SignInFromAsync(services, "203.0.113.7"));
        Assert.Equal(200, await SignInFromAsync(services, "203.0.113.7"));
        // A third player behind the same address is one too many there; a player behind another address is not.
        Assert.Equal(429, await SignInFromAsync(services, "203.0.113.7"));
        Assert.Equal(trusted ? 200 : 429, await SignInFromAsync(services, "198.51.100.9"));
        // A chain names the proxy's own sender last: the services read that entry, not one the player wrote in front of it.
        Assert.Equal(trusted ? 200 : 429, await SignInFromAsync(services, "203.0.113.7, 192.0.2.44"));
        // Through the proxy an outside caller is not this machine: the status page wants the operators' key.
        Assert.Equal(trusted ? 401 : 200, await StatusFromAsync(services, "203.0.113.7"));
    }

    private static Task<int> SignInFromAsync(TestServices services, string forwardedFor) =>
        FromAsync(services, HttpMethod.Post, "/v1/sign-in/anonymous", forwardedFor);

    private static Task<int> StatusFromAsync(TestServices services, string forwardedFor) => FromAsync(services, HttpMethod.Get, "/status", forwardedFor);

    private static async Task<int> FromAsync(TestServices services, HttpMethod method, string path, string forwardedFor)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await services.Http.SendAsync(request);
        return (int)response.StatusCode;
    }
}
