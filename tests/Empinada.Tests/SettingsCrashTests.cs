using System.Diagnostics;
using Empinada.Engine.Core;

namespace Empinada.Tests;

public sealed class SettingsCrashTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-kill-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void KillingTheGameInTheMiddleOfWritesNeverLosesASavedKey()
    {
        var rng = new Random(11);
        int lastConfirmed = 0;
        for (int round = 0; round < 5; round++)
        {
            using var p = Process.Start(GameProcess.StartInfo(_home, "settings-stress"))!;
            int seen = 0;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Let it save a random number of times, then kill it wherever it is.
            int target = rng.Next(3, 40);
            string? line;
            while (seen < target && (line = p.StandardOutput.ReadLine()) != null && DateTime.UtcNow < deadline)
                seen = int.Parse(line);
            Thread.Sleep(rng.Next(0, 5));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.True(seen > lastConfirmed, $"round {round}: the stress run never saved (stderr: {p.StandardError.ReadToEnd()})");

            var log = new MemoryLogSink();
            var store = SettingsStore.OpenProfile(_home, new Logger(log));
            Assert.Empty(log.Messages(LogLevel.Warning));
            int counter = store.GetInt("counter");
            Assert.True(counter >= seen, $"round {round}: saved {seen} but found {counter}");
            Assert.EndsWith(counter.ToString(), store.GetString("padding"));
            lastConfirmed = counter;
        }
        Assert.Empty(Directory.GetFiles(_home, "*.unreadable-*"));
    }
}
