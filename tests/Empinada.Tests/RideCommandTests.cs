using System.Globalization;
using System.Text.RegularExpressions;

namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class RideCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-ride-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void AScriptedRidePrintsTheBikeEveryHalfSecondAndLiftsTheFront()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--script", "throttle 2; throttle+wheelie 1.5");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(7, lines.Length);
        var format = new Regex(@"^t=(\d+\.\d) speed_kmh=\d+\.\d gear=\d+ pitch=\d+\.\d wheelie=(true|false) stoppie=(true|false) airborne=(true|false) latch=(true|false) dislodged=(true|false) wheelie_s=(\d+\.\d) wheelie_m=(\d+\.\d) x=-?\d+\.\d z=-?\d+\.\d heading=\d+\.\d roll=-?\d+\.\d steer=-?\d\.\d\d lean=-?\d\.\d\d cam=\d+\.\d$");
        Assert.All(lines, l => Assert.Matches(format, l));
        Assert.Equal("3.5", format.Match(lines[^1]).Groups[1].Value);
        Assert.Contains(lines, l => l.Contains("wheelie=true"));
        Assert.All(lines, l => Assert.Contains("dislodged=false", l));
        // The meter's columns: nothing before the wheelie, then its time and distance growing while the front is up.
        var meter = lines.Select(l => format.Match(l)).Select(m => (T: Number(m.Groups[1]), S: Number(m.Groups[7]), M: Number(m.Groups[8]))).ToList();
        Assert.All(meter.Where(r => r.T <= 1.5), r => Assert.Equal((0.0, 0.0), (r.S, r.M)));
        var last = meter[^1];
        Assert.InRange(last.S, 0.8, 1.6);
        Assert.True(last.M > last.S * 2, $"{last.M} m in {last.S} s of wheelie");
        Assert.True(meter[^2].S < last.S);
    }

    private static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    [Fact]
    public void ABikeStartedFastThrowsItsRiderAtOnceAndTheRespawnButtonPutsThemBackOn()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--speed", "80", "--script", "wait 2; respawn; wait 1; throttle 3");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(12, lines.Length);
        var rows = lines.Select(l => (T: double.Parse(Regex.Match(l, @"^t=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture), Dislodged: l.Contains("dislodged=true"))).ToList();
        // Thrown at once, respawned at 2 s, then on the bike to the end, all of it inside the five seconds of grace.
        Assert.All(rows, r => Assert.Equal(r.T < 2.0, r.Dislodged));
    }

    [Fact]
    public void SteeringInTheButtonLayoutTurnsAndLeansTheBikeAndTheChaseViewStaysAtItsAngleBehindIt()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--layout", "buttons", "--every", "0.1",
            "--script", "throttle 2; throttle+right 1; throttle 0.5");
        Assert.True(code == 0, err);
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => (T: Field(l, "t"), Heading: Field(l, "heading"), Roll: Field(l, "roll"), Steer: Field(l, "steer"), Cam: Field(l, "cam")))
            .ToList();
        Assert.Equal(35, rows.Count);
        var start = rows.Single(r => Math.Abs(r.T - 2.0) < 1e-6);
        var end = rows.Single(r => Math.Abs(r.T - 3.0) < 1e-6);
        Assert.Equal(0, start.Steer, 3);
        Assert.Equal(1, end.Steer, 3);
        // Right is a growing heading and a negative roll.
        double turned = (end.Heading - start.Heading + 540) % 360 - 180;
        Assert.InRange(turned, 10, 90);
        Assert.Contains(rows, r => r.T > 2 && r.T <= 3 && r.Roll < -10);
        Assert.All(rows, r => Assert.InRange(r.Cam, 15, 35));
    }

    private static double Field(string line, string name) =>
        double.Parse(Regex.Match(line, $@"(?:^| ){name}=(-?\d+\.\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The speed, in km/h, each bike reaches flat out on the long flat of the test ground (printed by the game tests' top-speed ride).</summary>
    private static readonly double[] RealTopKmh = [114, 129];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task FlatOutInAnyDirectionTheBikeNeverLeavesTheTownNorOutrunsItsTopSpeed(int bike)
    {
        double[] headings = [0, 90, 180, 270];
        var rides = headings.Select(h => Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(120),
            "ride", "--bike", $"{bike}", "--heading", $"{h}", "--script", "throttle 90"))).ToArray();
        var results = await Task.WhenAll(rides);
        for (int i = 0; i < headings.Length; i++)
        {
            var (code, output, err) = results[i];
            Assert.True(code == 0, err);
            var lines = Lines(output);
            double fastest = lines.Max(SpeedOf);
            Assert.True(fastest <= 1.1 * RealTopKmh[bike], $"heading {headings[i]}°: {fastest} km/h, over the bike's {RealTopKmh[bike]} km/h by more than 10 %");
            Assert.True(lines[^1].Contains("airborne=false") && lines[^1].StartsWith("t=90.0"), $"heading {headings[i]}°: the ride ended off the ground: {lines[^1]}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AfterACrashTheRiderGetsBackOnAndRidesOffWheneverTheButtonIsPressed(int bike)
    {
        int[] waits = [1, 2, 3, 4, 5, 6];
        var rides = waits.Select(w => Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(90),
            "ride", "--bike", $"{bike}", "--speed", "80", "--script", $"wait {w}; respawn; wait 1; throttle 4"))).ToArray();
        var results = await Task.WhenAll(rides);
        for (int i = 0; i < waits.Length; i++)
        {
            var (code, output, err) = results[i];
            Assert.True(code == 0, err);
            var lines = Lines(output);
            var last = lines[^1];
            // Where the bike fell decides what lies ahead of it: a kerb or a post may stop it late in the run, so the test asks
            // that it rides off, not how the town ends its ride.
            double throttleFrom = waits[i] + 1;
            double fastest = lines.Where(l => TimeOf(l) > throttleFrom).Max(SpeedOf);
            Assert.True(fastest > 20, $"back on after {waits[i]} s: never above {fastest} km/h on the throttle; the ride ended at {last}");
            Assert.Contains("dislodged=false", last);
        }
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static double TimeOf(string line) =>
        double.Parse(Regex.Match(line, @"^t=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture);

    private static double SpeedOf(string line) =>
        double.Parse(Regex.Match(line, @"speed_kmh=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("throttle")]
    [InlineData("throttle 0")]
    [InlineData("throttle -2")]
    [InlineData("throttle+jump 2")]
    [InlineData("throttle 2;; brake 1")]
    [InlineData("throttle 2 brake 1")]
    [InlineData("")]
    [InlineData("respawn 2")]
    [InlineData("respawn")]
    public void BadScriptsGetAUsageError(string script)
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains("script", err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("t=", output);
    }

    [Theory]
    [InlineData("--bike", "9")]
    [InlineData("--speed", "-5")]
    [InlineData("--speed", "fast")]
    [InlineData("--every", "0.05")]
    [InlineData("--every", "0.25")]
    [InlineData("--layout", "wheel")]
    [InlineData("--heading", "north")]
    public void BadOptionsAreUsageErrors(string option, string value)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", option, value, "--script", "throttle 1");
        Assert.Equal(2, code);
        Assert.Contains(option, err);
    }
}
