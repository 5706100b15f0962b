using Empinada.Game.Content.Hud;

namespace Empinada.Tests;

/// <summary>The game window driven with real key taps and clicks on a virtual display.</summary>
/// <remarks>The display's taps and clicks press and release at once, so both land between two frames: a window that read
/// only each frame's held state would never see them.</remarks>
[Trait("Category", "Process")]
public sealed class PauseWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-pause-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void EscapeOpensThePausePanelAndAClickOnSairDoJogoEndsTheGameCleanly()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningProcess.StartLocalGame(display, _home, []);
        var window = display.FindWindow("Empinada");

        display.Tap(window, "Escape");
        // The click must come in a later frame than the tap, once the panel is open.
        game.WaitForLine(l => l.EndsWith("Pausa aberta", StringComparison.Ordinal), "that the pause panel opened");
        Assert.DoesNotContain(game.Lines, l => l.Contains("Quit requested"));
        // "Sair do jogo", where the panel lays it out on the 1920×1080 reference screen, scaled to the 1280×720 window.
        var quit = PauseHud.ButtonCentre(3);
        display.Click(window, (int)(quit.X * 1280 / 1920), (int)(quit.Y * 720 / 1080));

        Assert.Equal(0, game.WaitForExit());
        var report = game.Report();
        Assert.Contains("Saiu do jogo", report);
        // Quitting left the local room on the way out.
        Assert.Contains("Host stopped", report);
    }
}
