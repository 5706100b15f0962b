namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class CommandLineTests : IDisposable
{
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

    [Theory]
    [InlineData]
    [InlineData("--services", "http://127.0.0.1:9")]
    public void OpeningTheMapFromTheCommandLineStartsALocalGame(params string[] services)
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), ["--headless", "--scene", "Mapa", "--frames", "60", "--local-port", "0", .. services]);
        Assert.True(code == 0, err);
        Assert.True((output + err).Contains("Host started"), output + err);
        Assert.DoesNotContain("Hosting failed", output + err);
    }

    [Theory]
    [InlineData("nada")]
    [InlineData("--headless", "--frames", "muitos")]
    [InlineData("--profile", "../fora")]
    [InlineData("bench", "nada")]
    public void BadCommandLinesExplainThemselvesAndFail(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [Fact]
    public void TheEngineBenchPrintsItsFigure()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "bench", "engine", "--frames", "50");
        Assert.True(code == 0, err);
        Assert.Matches(@"engine frame ms \(5000 objects\): \d+\.\d+", output);
    }
}
