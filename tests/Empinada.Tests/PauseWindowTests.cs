namespace Empinada.Tests;

/// <summary>The game window driven with real key taps and clicks on a virtual display.</summary>
/// <remarks>The display's taps and clicks press and release at once, so both land between two frames: a window that read
/// only each frame's held state would never see them.</remarks>
[Collection(LocalGamePort.Name)]
public sealed class PauseWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-pause-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void EscapeOpensThePausePanelAndAClickOnSairDoJogoEndsTheGameCleanly()
    {
        using var display = VirtualDisplay.Start();
        using var game = StartLocalGame(display);
        var window = display.FindWindow("Empinada");
        // A few frames of the map, so its pause panel is there.
        Thread.Sleep(1500);

        display.Tap(window, "Escape");
        Thread.Sleep(1000);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Quit requested"));
        // "Sair do jogo" is the pause panel's last button, centred: 807 of the 1080 reference units from the top.
        display.Click(window, 640, 807 * 720 / 1080);

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        var report = game.Report();
        Assert.Contains("Saiu do jogo", report);
        // Quitting left the local room on the way out.
        Assert.Contains("Host stopped", report);
    }

    /// <summary>The map with a local game, once it is hosting. The local game's port is fixed and another test on this machine
    /// may hold it for a moment, so a game that could not bind it is started once more.</summary>
    private RunningProcess StartLocalGame(VirtualDisplay display)
    {
        for (int attempt = 0; ; attempt++)
        {
            var game = RunningProcess.StartOn(display.Name, _home, "--scene", "Mapa", "--window", "1280x720");
            var line = game.WaitForLine(l => l.Contains("Host started") || l.Contains("Address already in use"), "that the local game is hosting",
                TimeSpan.FromSeconds(60));
            if (line.Contains("Host started") || attempt == 1)
                return game;
            game.Dispose();
            Thread.Sleep(3000);
        }
    }
}
