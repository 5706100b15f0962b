/*
 * Runs the game as a process with good and bad command lines and checks its exit code, its two
 * output streams and the files it leaves in a temporary home. Code 0 is a good run and 2 a refused
 * command line, which must explain itself on the error stream.
 */
using System.Net;
using System.Net.Sockets;

namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so each run starts with an
    /// empty home. The check that a refused command leaves no files depends on that.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-cli-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void HeadlessRunsFramesAndWritesTheProfileLog()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--stats", "--profile", "dois");
        Assert.True(code == 0, err);
        Assert.Contains("frames 30", output);
        var log = File.ReadAllText(Path.Combine(_home, "profiles", "dois", "empinada.log"));
        Assert.Contains("Empinada 1.0", log);
    }

    /// <summary>
    /// The first row passes no extra arguments. The second adds a services address, and the local
    /// game must start just the same.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--services", "http://127.0.0.1:9")]
    public void OpeningTheMapFromTheCommandLineStartsALocalGame(params string[] services)
    {
        // A free port, so a game or another test holding the local game's usual port does not stand in the way.
        int port = FreeUdpPort();
        string[] args = ["--headless", "--scene", "Mapa", "--frames", "60", "--local-port", $"{port}", .. services];
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, err);
        // The space after the port is part of the match: without it, port 5000 would also be found
        // in 50001.
        Assert.True((output + err).Contains($"Host started on port {port} "), output + err);
        Assert.DoesNotContain("Hosting failed", output + err);
    }

    [Theory]
    [InlineData("nada")]
    [InlineData("--headless", "--frames", "muitos")]
    [InlineData("--profile", "../fora")]
    public void BadCommandLinesExplainThemselvesAndFail(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    /// <summary>
    /// Each row gives the text the error must name, the command whose usage must be shown, and then
    /// the command line itself. The command can also be given as an option: "--headless" after
    /// "--frames 10" still leads to the headless usage.
    /// </summary>
    [Theory]
    [InlineData("--bogus-flag", "play", "play", "--bogus-flag", "3")]
    [InlineData("--janela", "play", "--janela", "800x600")]
    [InlineData("'extra'", "play", "play", "extra")]
    [InlineData("--bogus", "headless", "headless", "--frames", "10", "--bogus")]
    [InlineData("--bogus", "headless", "--frames", "10", "--headless", "--bogus")]
    [InlineData("--stats takes no value", "headless", "headless", "--stats=1")]
    [InlineData("--frames wants a value", "headless", "headless", "--frames")]
    [InlineData("--bogus", "services", "services", "--http-port", "0", "--bogus")]
    [InlineData("--sai", "bot", "bot", "--services", "http://127.0.0.1:1/", "--sai", "oi")]
    [InlineData("--pista", "ride", "ride", "--script", "throttle 1", "--pista", "2")]
    [InlineData("--largura", "spectrum", "spectrum", "in.wav", "--largura", "3")]
    [InlineData("--vezes", "settings-stress", "settings-stress", "--vezes", "3")]
    public void AnOptionTheCommandDoesNotTakeIsNamedWithTheCommandsUsage(string named, string command, params string[] args)
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Contains($"usage: Empinada {command} ", err);
        Assert.Equal("", output);
        // Refused before anything runs: no profile, no log, no settings.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
    }

    [Fact]
    public void EachCommandListsItsOwnOptions()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "headless", "--help");
        Assert.True(code == 0, err);
        Assert.Contains("--local-port P", output);
        // An option of another command must stay out of this help, or the list would not be the
        // command's own.
        Assert.DoesNotContain("--window", output);
        (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "--help");
        Assert.True(code == 0, err);
        Assert.Contains("settings-stress", output);
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose, and the socket is bound as soon as it is built, so its
        // number can be read at once. Closing it on return frees the port for the game.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
