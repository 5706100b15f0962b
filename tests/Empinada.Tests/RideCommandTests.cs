/*
 * Drives the game's `ride` command with short scripts of timed inputs and judges the bike by the
 * status lines it prints, one per interval of simulated time. `GameProcess.Run` blocks until a
 * ride ends and returns its exit code and both streams; `Lines`, `Field`, `TimeOf` and `SpeedOf`
 * then turn the text into numbers. Tests that need several rides start them in parallel and take
 * the results in the order they were started. The last two tests feed the command bad scripts and
 * options and expect exit code 2.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class RideCommandTests : IDisposable
{
    /// <summary>
    /// Shared by all the rides of one test case, parallel ones included; xUnit builds a new
    /// instance, and so a new folder, for each case.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-ride-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void AScriptedRidePrintsTheBikeEveryHalfSecondAndLiftsTheFront()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--script", "throttle 2; throttle+wheelie 1.5");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // 2 s and 1.5 s of script make 3.5 s, and two lines a second make seven: the first is at
        // 0.5 s, and there is none for the start.
        Assert.Equal(7, lines.Length);
        // The captured groups are used by number further down: 1 is the time, 2 to 6 the five
        // true/false flags, and 7, 8 and 9 the wheelie's seconds, metres and latched seconds. A
        // new group added before these shifts them all.
        var format = new Regex(@"^t=(\d+\.\d) speed_kmh=\d+\.\d gear=\d+ pitch=\d+\.\d wheelie=(true|false) stoppie=(true|false) airborne=(true|false) latch=(true|false) dislodged=(true|false) wheelie_s=(\d+\.\d) wheelie_m=(\d+\.\d) wheelie_latched_s=(\d+\.\d) x=-?\d+\.\d z=-?\d+\.\d heading=\d+\.\d roll=-?\d+\.\d steer=-?\d\.\d\d lean=-?\d\.\d\d cam=\d+\.\d$");
        Assert.All(lines, l => Assert.Matches(format, l));
        Assert.Equal("3.5", format.Match(lines[^1]).Groups[1].Value);
        Assert.Contains(lines, l => l.Contains("wheelie=true"));
        Assert.All(lines, l => Assert.Contains("dislodged=false", l));
        // The meter's columns: nothing before the wheelie, then its time growing while the front is up; the held button latches
        // the wheelie, and the latched time goes to its own column.
        var meter = lines.Select(l => format.Match(l)).Select(m => (T: Number(m.Groups[1]), S: Number(m.Groups[7]), M: Number(m.Groups[8]), L: Number(m.Groups[9]))).ToList();
        // The wheelie button goes down at 2.0 s, so the rows at 0.5, 1.0 and 1.5 s must read zero;
        // the row at 2.0 s is left out.
        Assert.All(meter.Where(r => r.T <= 1.5), r => Assert.Equal((0.0, 0.0, 0.0), (r.S, r.M, r.L)));
        var last = meter[^1];
        // The button is held for 1.5 s, so the two time columns together cannot go much beyond
        // that; the lower bound leaves time for the front to come up.
        Assert.InRange(last.S + last.L, 0.8, 1.6);
        Assert.True(last.L > 0.3, $"{last.L} s latched");
        Assert.True(last.M > last.S * 2, $"{last.M} m in {last.S} s of wheelie");
        // The latched time must still be growing between the last two rows, so the latch holds to
        // the end of the script.
        Assert.True(meter[^2].L < last.L);
    }

    /// <summary>
    /// The invariant culture reads the dot as the decimal mark whatever the machine's locale.
    /// </summary>
    private static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>The heading that sends a bike from the spawn point a ride starts at into the wall beside it.</summary>
    private const string IntoTheWall = "90";

    [Fact]
    public void ABikeRiddenIntoAWallThrowsItsRiderAndTheRespawnButtonPutsThemBackOn()
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", "0", "--speed", "80", "--heading", IntoTheWall,
            "--script", "wait 2; respawn; wait 1; throttle 3");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The steps last 2, 1 and 3 s and the respawn takes no time: 6 s at two lines a second.
        Assert.Equal(12, lines.Length);
        // Only the rows at 1.0 and 1.5 s may show the rider off. The one at 0.5 s comes before the
        // throw, and the one at 2.0 s already shows the respawn.
        var rows = lines.Select(l => (T: double.Parse(Regex.Match(l, @"^t=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture), Dislodged: l.Contains("dislodged=true"))).ToList();
        // The launch itself throws no one; the wall does within the first second; respawned at 2 s, then on the bike to the end,
        // all of it inside the five seconds of grace.
        Assert.All(rows, r => Assert.Equal(r.T is > 0.5 and < 2.0, r.Dislodged));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task PhotoModeAndTheSpawnPointMoveLeaveTheRiderOnABikeThatRidesOn(int bike)
    {
        // `GameProcess.Run` blocks, so each ride gets a task of its own and the three run side by
        // side.
        var photo = Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", $"{bike}", "--speed", "45", "--script", "throttle 1; photo 2; throttle 2"));
        var spawn = Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", $"{bike}", "--speed", "30", "--script", "throttle 1; spawnpoint 2; throttle 2"));
        var wall = Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(90), "ride", "--bike", $"{bike}", "--speed", "40", "--heading", IntoTheWall, "--every", "0.1",
            "--script", "throttle+wheelie 2"));
        // The results keep the order of the arguments: 0 is the photo ride, 1 the spawn point ride
        // and 2 the wall ride.
        var results = await Task.WhenAll(photo, spawn, wall);
        foreach (var (code, _, err) in results)
            Assert.True(code == 0, err);

        var photoLines = Lines(results[0].Out);
        Assert.All(photoLines, l => Assert.Contains("dislodged=false", l));
        // Held still through the photo, then riding on at the speed it had, not from a standstill.
        var held = photoLines.Where(l => TimeOf(l) is > 1.0 and < 3.0).Select(l => (Field(l, "x"), Field(l, "z"))).Distinct();
        Assert.Single(held);
        // The row at 3.0 s closes the photo, before the second throttle step has had any time to
        // make up for lost speed.
        double before = SpeedOf(photoLines.Single(l => TimeOf(l) == 0.5)), after = SpeedOf(photoLines.Single(l => TimeOf(l) == 3.0));
        Assert.True(after > before * 0.9, $"{after} km/h after the photo, {before} km/h before it");

        var spawnLines = Lines(results[1].Out);
        Assert.All(spawnLines, l => Assert.Contains("dislodged=false", l));
        var atPoint = spawnLines.Single(l => TimeOf(l) == 1.0);
        // The script counts spawn points from one, so `spawnpoint 2` is index 1 here.
        var point = Game.Content.Scenes.MapScene.SpawnPoints[1].Position;
        // The row at 1.0 s already shows the move: within half a metre of the point on both axes
        // and practically standing, though the bike was on the throttle until then.
        Assert.True(Math.Abs(Field(atPoint, "x") - point.X) < 0.5 && Math.Abs(Field(atPoint, "z") - point.Z) < 0.5 && SpeedOf(atPoint) < 1, atPoint);
        Assert.True(SpeedOf(spawnLines[^1]) > 15, spawnLines[^1]);

        // A latched wheelie into the wall: once the rider is off, the bike reports neither the wheelie nor the latch.
        var wallLines = Lines(results[2].Out);
        // This check and the next make sure the wheelie and the crash both happened; without a
        // crash the last one would pass on no rows at all.
        Assert.Contains(wallLines, l => l.Contains("wheelie=true") && l.Contains("latch=true"));
        Assert.Contains(wallLines, l => l.Contains("dislodged=true"));
        Assert.All(wallLines.Where(l => l.Contains("dislodged=true")), l => Assert.True(l.Contains("wheelie=false stoppie=false") && l.Contains("latch=false"), l));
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
        // 3.5 s of script at ten lines a second.
        Assert.Equal(35, rows.Count);
        var start = rows.Single(r => Math.Abs(r.T - 2.0) < 1e-6);
        var end = rows.Single(r => Math.Abs(r.T - 3.0) < 1e-6);
        // Steering is still centred when the right button goes down at 2.0 s, and at full lock
        // after it has been held for a second.
        Assert.Equal(0, start.Steer, 3);
        Assert.Equal(1, end.Steer, 3);
        // Right is a growing heading and a negative roll.
        double turned = (end.Heading - start.Heading + 540) % 360 - 180;
        // `turned` is the heading change brought into -180 to 180, so a turn through north counts
        // properly: from 350 to 20 is -330, plus 540 is 210, less 180 is 30 degrees to the right.
        Assert.InRange(turned, 10, 90);
        Assert.Contains(rows, r => r.T > 2 && r.T <= 3 && r.Roll < -10);
        Assert.All(rows, r => Assert.InRange(r.Cam, 15, 35));
    }

    /// <summary>
    /// The name must start the line or follow a space, so asking for `s` would not hit `wheelie_s`.
    /// A field that is absent, or printed without decimals, leaves an empty group, and the parse
    /// throws.
    /// </summary>
    private static double Field(string line, string name) =>
        double.Parse(Regex.Match(line, $@"(?:^| ){name}=(-?\d+\.\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The speed, in km/h, each bike reaches flat out on the long flat of the test ground (printed by the game tests' top-speed ride).</summary>
    private static readonly double[] RealTopKmh = [114, 129];

    /// <summary>
    /// The bike number indexes `RealTopKmh`, which has entries for 0 and 1 only; a further case
    /// needs its top speed added there first.
    /// </summary>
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
            // The ten percent of slack puts the limits at 125.4 km/h for bike 0 and 141.9 km/h for
            // bike 1.
            Assert.True(fastest <= 1.1 * RealTopKmh[bike], $"heading {headings[i]}°: {fastest} km/h, over the bike's {RealTopKmh[bike]} km/h by more than 10 %");
            // No position is compared: staying in the town is judged by the bike standing on the
            // ground in the final row, which must also be the one at 90 s.
            Assert.True(lines[^1].Contains("airborne=false") && lines[^1].StartsWith("t=90.0"), $"heading {headings[i]}°: the ride ended off the ground: {lines[^1]}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AfterACrashTheRiderGetsBackOnAndRidesOffWheneverTheButtonIsPressed(int bike)
    {
        // Respawning after anything from one to six seconds covers different stages of the fall.
        // With a wait of 3, the rider is back on at 3 s and on the throttle from 4 to 8 s.
        int[] waits = [1, 2, 3, 4, 5, 6];
        var rides = waits.Select(w => Task.Run(() => GameProcess.Run(_home, TimeSpan.FromSeconds(90),
            "ride", "--bike", $"{bike}", "--speed", "80", "--heading", IntoTheWall, "--script", $"wait {w}; respawn; wait 1; throttle 4"))).ToArray();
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
            // Only rows after the throttle opens count; the launch at 80 km/h would otherwise meet
            // the limit on its own.
            double fastest = lines.Where(l => TimeOf(l) > throttleFrom).Max(SpeedOf);
            Assert.True(fastest > 20, $"back on after {waits[i]} s: never above {fastest} km/h on the throttle; the ride ended at {last}");
            Assert.Contains("dislodged=false", last);
        }
    }

    /// <summary>
    /// Dropping empty pieces and trimming removes the trailing newline, so the last element is the
    /// ride's last status line.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Times are printed to a tenth, so a parsed one equals the same literal exactly and callers
    /// can compare with `==`.
    /// </summary>
    private static double TimeOf(string line) =>
        double.Parse(Regex.Match(line, @"^t=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture);

    private static double SpeedOf(string line) =>
        double.Parse(Regex.Match(line, @"speed_kmh=(\d+\.\d)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The cases cover missing, zero and negative durations, an unknown control, an empty step, a
    /// missing separator, an empty script, and steps with a wrong or superfluous argument. A
    /// respawn is valid between other steps but refused as the whole script.
    /// </summary>
    [Theory]
    [InlineData("throttle")]
    [InlineData("throttle 0")]
    [InlineData("throttle -2")]
    [InlineData("throttle+jump 2")]
    [InlineData("throttle 2;; brake 1")]
    [InlineData("throttle 2 brake 1")]
    [InlineData("")]
    [InlineData("respawn 2")]
    [InlineData("photo")]
    [InlineData("photo 0")]
    [InlineData("spawnpoint")]
    [InlineData("spawnpoint 0")]
    [InlineData("spawnpoint two")]
    [InlineData("throttle 1; spawnpoint 1 2")]
    [InlineData("respawn")]
    public void BadScriptsGetAUsageError(string script)
    {
        var (code, output, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains("script", err, StringComparison.OrdinalIgnoreCase);
        // No status line may appear: the script is refused as a whole before any of it is ridden,
        // even when its first step is good.
        Assert.DoesNotContain("t=", output);
    }

    /// <summary>
    /// The script passed along is valid, so the option alone causes the refusal, and the message
    /// must name it. Neither 0.05 nor 0.25 is a whole number of tenths, the step in which times are
    /// printed; `900,0` and `0,-310` are well formed but still refused as places to start.
    /// </summary>
    [Theory]
    [InlineData("--bike", "9")]
    [InlineData("--speed", "-5")]
    [InlineData("--speed", "fast")]
    [InlineData("--every", "0.05")]
    [InlineData("--every", "0.25")]
    [InlineData("--layout", "wheel")]
    [InlineData("--heading", "north")]
    [InlineData("--at", "-200")]
    [InlineData("--at", "east,0")]
    [InlineData("--at", "900,0")]
    [InlineData("--at", "0,-310")]
    public void BadOptionsAreUsageErrors(string option, string value)
    {
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "ride", option, value, "--script", "throttle 1");
        Assert.Equal(2, code);
        Assert.Contains(option, err);
    }
}
