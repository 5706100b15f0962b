using System.Text.RegularExpressions;

namespace Empinada.Tests;

public sealed class RideCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-ride-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void A_scripted_ride_prints_the_bike_every_half_second_and_lifts_the_front()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--script", "throttle 2; throttle+wheelie 1.5");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(7, lines.Length);
        var format = new Regex(@"^t=(\d+\.\d) speed_kmh=\d+\.\d gear=\d+ pitch=\d+\.\d wheelie=(true|false) stoppie=(true|false) airborne=(true|false) latch=(true|false)$");
        Assert.All(lines, l => Assert.Matches(format, l));
        Assert.Equal("3.5", format.Match(lines[^1]).Groups[1].Value);
        Assert.Contains(lines, l => l.Contains("wheelie=true"));
    }

    [Theory]
    [InlineData("throttle")]
    [InlineData("throttle 0")]
    [InlineData("throttle -2")]
    [InlineData("throttle+jump 2")]
    [InlineData("throttle 2;; brake 1")]
    [InlineData("throttle 2 brake 1")]
    [InlineData("")]
    public void Bad_scripts_get_a_usage_error(string script)
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains("script", err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("t=", output);
    }

    [Fact]
    public void An_unknown_bike_is_a_usage_error()
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", "--bike", "9", "--script", "throttle 1");
        Assert.Equal(2, code);
        Assert.Contains("--bike", err);
    }
}
