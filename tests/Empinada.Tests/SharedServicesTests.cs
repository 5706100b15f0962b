using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Empinada.Cli;
using Xunit.Abstractions;

namespace Empinada.Tests;

/// <summary>Two games on one machine with no services running: the first starts its own, the second uses them, and carries on
/// with services of its own when the first one dies.</summary>
[Trait("Category", "Process")]
public sealed class SharedServicesTests(ITestOutputHelper output) : IDisposable
{
    private readonly ProcessHome _home = new("empinada-shared-");

    // A free port as the local services port, so this test never meets another copy of the game on the default one.
    private readonly int _port = FreePort();

    public void Dispose() => _home.Dispose();

    [Fact]
    public void WhenTheGameWhoseServicesAnotherUsesIsKilledTheOtherStartsItsOwnAndHosts()
    {
        var local = $"http://127.0.0.1:{_port}/";

        var first = Bot("--host", "Primeira", "--name", "Ana");
        first.WaitForLine($"services {local} own");
        first.WaitForLine("room hosted Primeira 1/5");

        // The second stays in the menu long enough for the first to go while it uses the first one's services.
        var second = Bot("--host", "Segunda", "--name", "Bia", "--wait", "4");
        second.WaitForLine($"services {local} found");
        first.Kill();
        var clock = Stopwatch.StartNew();
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("room ", StringComparison.Ordinal));

        // A quiet machine hosts within about 9 s of the kill (three tries of the old address, then services of its own); the test
        // waits as long as any test does, so a busy machine does not fail it, and says how long it took.
        second.WaitForLine("room hosted Segunda 1/5");
        output.WriteLine($"hosting took {clock.Elapsed.TotalSeconds:0.0} s after the first game died");
        // The default port is free again, so the second game's own services take it, where a third window would find them.
        Assert.Contains($"services {local} own", second.Lines);
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private RunningProcess Bot(params string[] options) => _home.Track(RunningProcess.Start(_home.Path,
        [new(InProcessServices.PortVariable, _port.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("EMPINADA_SERVICES", "")],
        ["bot", "--seconds", "60", .. options]));
}
