namespace Empinada.Tests;

/// <summary>The game window asked to stop from outside, as a terminal or a session manager does.</summary>
[Trait("Category", "Process")]
public sealed class PlaySignalTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-play-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void SigtermClosesTheWindowTheWayClosingItDoes()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningProcess.StartOn(display.Name, _home, "--services", GameProcess.NoServices);
        display.FindWindow("Empinada");
        // The start-up scene stores nothing; the menu's first frame does (its bike selection reports itself then), so the save on the
        // way out has something to write.
        game.WaitForLine(l => l.Contains("Bloqueada: "), "that the menu's bike selection ran");
        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Quit requested", game.Report());
        Assert.True(File.Exists(Path.Combine(_home, "settings.json")), game.Report());
    }
}
