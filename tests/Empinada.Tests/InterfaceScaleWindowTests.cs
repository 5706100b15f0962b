/*
 * Runs the executable with different --ui-scale values: an accepted one must lead to a screenshot
 * and exit code 0 on a virtual display, a refused one to a usage error.
 */
namespace Empinada.Tests;

/// <summary>The interface scale from the command line: the game opens with it in a real window, saves its screenshot and exits.</summary>
[Trait("Category", "Process")]
public sealed class InterfaceScaleWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-scale-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void PlayWithAUiScaleOfTwoWritesItsScreenshotAndExitsCleanly()
    {
        var shot = Path.Combine(_home, "escala.png");
        using var display = VirtualDisplay.Start("1920x1080x24");
        using var game = RunningProcess.StartOn(display.Name, _home,
            "play", "--ui-scale", "2", "--window", "1920x1080", "--local-port", "0", "--screenshot", shot, "--frames", "200");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        // Size stands in for content here: a uniform image compresses to very little, so more than
        // 20,000 bytes means something was drawn.
        Assert.True(new FileInfo(shot).Length > 20_000, "the screenshot is missing or blank");
    }

    /// <summary>
    /// One value above the range, one below it and one that is no number; each must give exit code
    /// 2 and an error naming the option.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("0.5")]
    [InlineData("grande")]
    public void AScaleOutsideTheRangeIsAUsageError(string scale)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "play", "--ui-scale", scale);
        Assert.Equal(2, code);
        Assert.Contains("--ui-scale", err);
    }
}
