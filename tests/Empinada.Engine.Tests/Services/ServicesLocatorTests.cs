using System.Net;
using System.Net.Sockets;
using Empinada.Engine.Services;
using Empinada.Services;

namespace Empinada.Engine.Tests.Services;

public sealed class ServicesLocatorTests
{
    private static Uri NobodyListening()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    private static Task<Uri> MustNotStart(CancellationToken _) => throw new InvalidOperationException("nothing should be started");

    [Fact]
    public async Task AConfiguredAddressWinsAndAnAnsweringLocalAddressIsUsedAsItIs()
    {
        var configured = new Uri("https://servicos.example/");
        Assert.Equal(configured, await ServicesLocator.ResolveAsync(configured, MustNotStart, NobodyListening()));

        await using var running = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0 });
        Assert.Equal(running.HttpAddress, await ServicesLocator.ResolveAsync(null, MustNotStart, running.HttpAddress));
        // Looking again after a failed call keeps services that answer there (another window's, or ones that were only slow).
        Assert.Equal(running.HttpAddress, await ServicesLocator.RelocateAsync(running.HttpAddress, MustNotStart));
    }

    [Fact]
    public async Task WithNothingAnsweringTheGameStartsItsOwnServicesEvenWhenThePortIsTaken()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        int taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        RunningServices? started = null;
        try
        {
            var address = await ServicesLocator.ResolveAsync(null, async cancel =>
            {
                started = await ServicesHost.StartLocalAsync(httpPort: taken, relayPort: 0, cancel: cancel);
                return started.HttpAddress;
            }, new Uri($"http://127.0.0.1:{taken}/"));
            Assert.NotEqual(taken, address.Port);
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
            using var client = new ServicesClient(address);
            await client.SignInAnonymouslyAsync();
            Assert.True(client.IsSignedIn);
        }
        finally
        {
            if (started != null)
                await started.DisposeAsync();
        }
    }
}
