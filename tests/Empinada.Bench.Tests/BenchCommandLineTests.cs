/*
 * Runs the built bench as a child process and judges it by exit code, standard output and standard
 * error: one test for a run that succeeds, one for command lines that must be refused with code 2.
 */
using Empinada.Tests;

namespace Empinada.Bench.Tests;

public sealed class BenchCommandLineTests : IDisposable
{
    private static readonly string Bench = Path.Combine(AppContext.BaseDirectory, "Empinada.Bench.dll");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each child gets a fresh folder, deleted
    /// in Dispose.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-bench-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void TheEngineBenchPrintsItsFigure()
    {
        var (code, output, err) = ChildProcess.Run(Bench, _home, TimeSpan.FromSeconds(60), "engine", "--frames", "50");
        Assert.True(code == 0, err);
        Assert.Matches(@"engine frame ms \(5000 objects\): \d+\.\d+", output);
    }

    /// <summary>
    /// Each row gives the text standard error must name, the usage it must show, then the
    /// arguments; the first row passes none.
    /// </summary>
    [Theory]
    [InlineData("physics", "usage: Empinada.Bench NAME")]
    [InlineData("'nada'", "Unknown command", "nada")]
    [InlineData("--bogus", "usage: Empinada.Bench engine", "engine", "--frames", "5", "--bogus")]
    [InlineData("--objetos", "usage: Empinada.Bench physics", "physics", "--objetos", "3")]
    [InlineData("--frames wants a value", "usage: Empinada.Bench engine", "engine", "--frames")]
    public void BadBenchLinesAreRefusedBeforeAnythingRuns(string named, string usage, params string[] args)
    {
        var (code, output, err) = ChildProcess.Run(Bench, _home, TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Contains(usage, err);
        // The engine figure goes to standard output, so an empty one shows that no result was
        // printed before the refusal.
        Assert.Equal("", output);
    }
}
