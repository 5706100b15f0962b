/*
 * Runs the headless game with a local port from one of two sources, an option or settings.json,
 * and reads its output to see which port it opened. Values that are no port must end the run with
 * a usage error.
 */
using System.Net;
using System.Net.Sockets;

namespace Empinada.Tests;

/// <summary>The local game listens where the command line or the profile's settings say, so it can run beside another game.</summary>
[Trait("Category", "Process")]
public sealed class LocalPortTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-local-port-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLocalGameListensOnThePortChosenOnTheCommandLineOrInTheSettings(bool onTheCommandLine)
    {
        int port = FreeUdpPort();
        string[] args = ["--headless", "--scene", "Mapa", "--frames", "30"];
        // Just one source names the port in each case, so a pass shows that this source alone is
        // enough.
        if (onTheCommandLine)
            args = [.. args, "--local-port", $"{port}"];
        else
            File.WriteAllText(Path.Combine(_home, "settings.json"), $$"""{"version": 1, "entries": {"localport": {"type": "int", "value": {{port}} } } }""");
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, err);
        Assert.Contains($"Host started on port {port} (udp)", output);
    }

    /// <summary>
    /// Port numbers end at 65535, so 70000 is too high; -1 is too low and "porta" is no number.
    /// </summary>
    [Theory]
    [InlineData("70000")]
    [InlineData("-1")]
    [InlineData("porta")]
    public void APortThatIsNoneIsRefused(string port)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "--headless", "--scene", "Mapa", "--frames", "5", "--local-port", port);
        Assert.Equal(2, code);
        Assert.Contains("--local-port", err);
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a free port. The probe is disposed on return,
        // which releases the port for the game to bind.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
