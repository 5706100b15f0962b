/*
 * Encodes a scripted wheelie run to a file, has the game's `rerun` command ride it again in
 * separate processes, and compares the state hashes it prints with the one computed in this
 * process. A second test gives the same command a file that is no run and expects a named refusal.
 */
using System.Text.RegularExpressions;
using Empinada.Game.Records.Runs;
using Xunit.Abstractions;

namespace Empinada.Tests;

/// <summary>One wheelie run re-ridden in this process and in fresh game processes: every ride ends in the same bike state.</summary>
[Trait("Category", "Process")]
public sealed partial class RerunTests(ITestOutputHelper log) : IDisposable
{
    private readonly ProcessHome _home = new("empinada-rerun-");

    [Fact]
    public void TwentyRidesInEachOfTwoFreshProcessesEndInTheStateThisProcessRidesTo()
    {
        var run = RunScript.Wheelie(0, 0, 1.5f, steer: 0.1f);
        var file = Path.Combine(_home.Path, "run.bin");
        File.WriteAllBytes(file, run.Encode());
        // Sixteen lowercase hex digits with leading zeros, the form that `State` captures, so the
        // hashes can be compared as text.
        string here = $"{RunRide.Simulate(run).StateHash:x16}";
        for (int process = 0; process < 2; process++)
        {
            var (code, output, err) = GameProcess.Run(_home.Path, TimeSpan.FromMinutes(3), "rerun", file, "--times", "20");
            Assert.True(code == 0, err);
            // When the output ends in a newline the last piece of the split is empty, so these two
            // are the last lines printed.
            log.WriteLine(output.Split('\n')[^3] + " / " + output.Split('\n')[^2]);
            var states = State().Matches(output).Select(m => m.Groups[1].Value).ToList();
            // Counted first, since `Assert.All` would pass on an empty list.
            Assert.Equal(20, states.Count);
            Assert.All(states, s => Assert.Equal(here, s));
            Assert.Contains("distinct end states: 1 of 20 rides", output);
            Assert.Matches(@"re-simulation speed: \d+\.\d× real time", output);
        }
    }

    [Fact]
    public void AFileThatIsNotARunIsRefusedByName()
    {
        var file = Path.Combine(_home.Path, "not-a-run.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        var (code, _, err) = GameProcess.Run(_home.Path, TimeSpan.FromMinutes(1), "rerun", file);
        Assert.Equal(1, code);
        Assert.Contains("cannot be re-ridden: these bytes are not a wheelie run", err);
    }

    [GeneratedRegex("state=([0-9a-f]{16})")]
    private static partial Regex State();

    public void Dispose() => _home.Dispose();
}
