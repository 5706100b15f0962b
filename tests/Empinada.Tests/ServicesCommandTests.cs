/*
 * Starts the `services` command as a real process and uses it as a client would: the HTTP address
 * is read from its first output line, the relay's from its second, and a sign-in and a relay
 * allocation go through them. Options it cannot accept must end it with code 2 and a message.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Empinada.Engine.Services;

namespace Empinada.Tests;

public sealed class ServicesCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-services-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public async Task TheServicesCommandPrintsWhereItListensAndServesThere()
    {
        // Port 0 lets the system choose free ports, so the printed lines are the only way to learn
        // them.
        using var process = Process.Start(GameProcess.StartInfo(_home, "services", "--http-port", "0", "--relay-port", "0"))!;
        try
        {
            var http = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var relay = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5));
            var address = Regex.Match(http ?? "", @"services HTTP API listening on (http://127\.0\.0\.1:\d+/)").Groups[1].Value;
            Assert.Matches(@"services relay listening on udp 127\.0\.0\.1:\d+", relay);

            using var client = new ServicesClient(new Uri(address));
            await client.SignInAnonymouslyAsync();
            var allocation = await client.Relay.CreateAllocationAsync(2);
            // The port handed out over HTTP must be the one the relay line announced.
            Assert.EndsWith($":{allocation.RelayPort}", relay);
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed even after a failed assertion,
            // and waited for before the folder is deleted.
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
    public void UnsafeOrBadOptionsAreRefused(params string[] options)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), ["services", .. options]);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }
}
