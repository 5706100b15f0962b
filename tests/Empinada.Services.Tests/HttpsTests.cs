/*
 * Checks that a host given a certificate answers over HTTPS and nothing else. One client accepts
 * the test certificate and succeeds; a client using plain HTTP and one with the default
 * certificate checks must both fail to sign in.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Empinada.Engine.Services;

namespace Empinada.Services.Tests;

public sealed class HttpsTests
{
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate with its own copy of the private key,
        // which stays usable after key and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public async Task WithACertificateTheApiSpeaksHttpsOnly()
    {
        using var certificate = SelfSigned();
        await using var services = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, Certificate = certificate });
        Assert.Equal("https", services.HttpAddress.Scheme);

        // Matches this one certificate by thumbprint, so the self-signed certificate passes while
        // others do not; a null certificate compares unequal and is refused.
        using var trusting = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == certificate.Thumbprint,
        };
        using var client = new ServicesClient(services.HttpAddress, new ServicesClientOptions { Handler = trusting });
        await client.SignInAnonymouslyAsync();
        Assert.NotNull((await client.Lobbies.CreateLobbyAsync("Segura", 2)).Id);

        // Same host and port as the HTTPS address, with just the scheme changed.
        using var plain = new ServicesClient(new UriBuilder(services.HttpAddress) { Scheme = "http" }.Uri);
        await Assert.ThrowsAsync<SignInServiceException>(() => plain.SignInAnonymouslyAsync());
        using var untrusting = new ServicesClient(services.HttpAddress);
        await Assert.ThrowsAsync<SignInServiceException>(() => untrusting.SignInAnonymouslyAsync());
    }
}
