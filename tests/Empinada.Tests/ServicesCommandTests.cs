/*
 * Runs the `services` command as a child process and checks both ends of its command line. With
 * good options it must print its HTTP and relay addresses and answer on them; with bad ones it
 * must exit with code 2 and write something to standard error. xUnit builds a new instance for
 * each test case, so every case has its own temporary home, which Dispose deletes once the child
 * has gone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Empinada.Engine.Services;

namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class ServicesCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-services-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public async Task TheServicesCommandPrintsWhereItListensAndServesThere()
    {
        using var process = Process.Start(GameProcess.StartInfo(_home, "services", "--http-port", "0", "--relay-port", "0"))!;
        try
        {
            // The HTTP line is read first, so the command has to print its two lines in this
            // order. The 60 s limit turns a silent child into a failure instead of a hang.
            var http = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var relay = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var address = Regex.Match(http ?? "", @"services HTTP API listening on (http://127\.0\.0\.1:\d+/)").Groups[1].Value;
            Assert.Matches(@"services relay listening on udp 127\.0\.0\.1:\d+", relay);

            using var client = new ServicesClient(new Uri(address));
            await client.SignInAnonymouslyAsync();
            var allocation = await client.Relay.CreateAllocationAsync(2);
            // Port 0 leaves the choice to the system, so the printed relay port is compared with
            // the one an allocation hands to clients.
            Assert.EndsWith($":{allocation.RelayPort}", relay);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--bind", "0.0.0.0")]
    [InlineData("--bind", "aqui")]
    [InlineData("--http-port", "70000")]
    [InlineData("--certificate", "/nao/existe.pfx")]
    [InlineData("--ads-fill-rate", "1.5")]
    [InlineData("--ads-latency-ms", "-1")]
    [InlineData("--store", "http://127.0.0.1:6379")]
    [InlineData("--store", "redis://127.0.0.1:6379/banco")]
    [InlineData("--store")]
    [InlineData("--node-name", "no me")]
    [InlineData("--store", "redis://127.0.0.1:6379", "--bind", "0.0.0.0", "--allow-plain-http")]
    [InlineData("--trusted-proxy", "o-proxy")]
    public void UnsafeOrBadOptionsAreRefused(params string[] options)
    {
        // Both ports are held, as another copy of the services would hold them: a bad option is refused before any port is bound.
        using var http = new TcpListener(IPAddress.Loopback, 0);
        http.Start();
        using var relay = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Both sockets asked for port 0, so the ports they hold are read back from their bound
        // endpoints.
        string[] held = ["--http-port", $"{((IPEndPoint)http.LocalEndpoint).Port}", "--relay-port", $"{((IPEndPoint)relay.Client.LocalEndPoint!).Port}"];
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), ["services", .. held, .. options]);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }
}
