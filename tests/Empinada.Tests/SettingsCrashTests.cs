/*
 * Checks that saved settings outlive a killed process, a damaged file and an unusable profile
 * folder. The tests run the game as a child on a temporary home, then judge it by its exit code
 * and error output, or by opening the same profile in the test process with SettingsStore. The
 * child must have exited before the profile is opened, so that nothing writes to it any more.
 */
using System.Diagnostics;
using Empinada.Engine.Core;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

[Trait("Category", "Process")]
public sealed class SettingsCrashTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-kill-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void KillingTheGameInTheMiddleOfWritesNeverLosesASavedKey()
    {
        // The fixed seed repeats the same targets and pauses on each run, though the exact instant
        // of the kill still depends on the machine.
        var rng = new Random(11);
        int lastConfirmed = 0;
        for (int round = 0; round < 5; round++)
        {
            using var p = Process.Start(GameProcess.StartInfo(_home, "settings-stress"))!;
            int seen = 0;
            var deadline = DateTime.UtcNow + Patience.Deadline;
            // Let it save a random number of times, then kill it wherever it is.
            int target = rng.Next(3, 40);
            string? line;
            while (seen < target && (line = p.StandardOutput.ReadLine()) != null && DateTime.UtcNow < deadline)
                seen = int.Parse(line);
            Thread.Sleep(rng.Next(0, 5));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // The home is kept between rounds, so the child must count on from the saved value:
            // after a round that ended at 20, the next has to report at least 21.
            Assert.True(seen > lastConfirmed, $"round {round}: the stress run never saved (stderr: {p.StandardError.ReadToEnd()})");

            var log = new MemoryLogSink();
            var store = SettingsStore.OpenProfile(_home, new Logger(log));
            Assert.Empty(log.Messages(LogLevel.Warning));
            int counter = store.GetInt("counter");
            // The child may save again between its last line read here and the kill. With 12 seen,
            // a stored 14 is fine, while 11 means a reported save was lost.
            Assert.True(counter >= seen, $"round {round}: saved {seen} but found {counter}");
            // The padding has to end in the same number as the counter, which catches a file that
            // mixes two saves.
            Assert.EndsWith(counter.ToString(), store.GetString("padding"));
            lastConfirmed = counter;
        }
        Assert.Empty(Directory.GetFiles(_home, "*.unreadable-*"));
    }

    private const string Money = "\"money\":{\"type\":\"int\",\"value\":1500}";

    // The money's own entry is sound in all but the last two files; the game starts with every one of them.
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"IdBike\":{\"type\":\"int\",\"value\":\"two\"}," + Money + "}}", 1500)]
    [InlineData("{\"version\":1,\"entries\":{" + Money + ",\"diamantes\":{\"type\":\"int\",\"value\":99999999999}}}", 1500)]
    [InlineData("\uFEFF{\"version\":1,\"entries\":{" + Money + "}}", 1500)]
    [InlineData("{\"version\":1,\"entries\":{" + Money + ",\"diamantes\":{\"ty", 1500)]
    [InlineData("\u0000\u0001garbage", 0)]
    [InlineData("", 0)]
    public void TheGameStartsWithADamagedSettingsFileAndKeepsTheMoneyWhoseEntryIsSound(string content, int money)
    {
        File.WriteAllText(Path.Combine(_home, "settings.json"), content);
        var (code, _, err) = GameProcess.Run(_home, TimeSpan.FromSeconds(60), "--headless", "--frames", "150");
        Assert.True(code == 0, err);
        // The value is read after the game has loaded the file and exited, so it also covers
        // anything the game wrote back. In the first row only IdBike has a bad value, and 1500
        // must remain.
        Assert.Equal(money, SettingsStore.OpenProfile(_home, new Logger()).GetInt("money"));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("/proc/empinada")]
    public void AProfileFolderThatCannotBeWrittenIsAClearErrorWithCodeTwo(string where)
    {
        // One case puts an ordinary file where the folder should be; the other names a path under
        // /proc, where Linux lets nobody create a folder.
        var home = where == "a file" ? Path.Combine(_home, "not-a-folder") : where;
        if (where == "a file")
            File.WriteAllText(home, "");
        var (code, _, err) = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--headless", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("The profile folder", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
