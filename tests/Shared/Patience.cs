using System.Diagnostics;

namespace Empinada.Tests.Shared;

/// <summary>How tests wait for what happens in its own time (sockets, threads, service calls, other processes): until a condition holds,
/// with a deadline generous enough for a machine loaded with other builds, where everything can run many times slower.</summary>
internal static class Patience
{
    /// <summary>The longest a test waits for anything, in milliseconds.</summary>
    public const int DeadlineMs = 60_000;

    /// <summary>The longest a test waits for anything.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(DeadlineMs);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds, failing with <paramref name="failure"/> after
    /// <see cref="Deadline"/>. The first <paramref name="quickSteps"/> steps go at full speed; past them each step lets other threads
    /// run for a moment, so a wait that needs a socket's thread does not spin through game time without it.</summary>
    public static void StepUntil(Func<bool> done, Action step, Func<string> failure, int quickSteps = 600)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (clock.Elapsed > Deadline)
                Assert.Fail(failure());
            step();
            if (i >= quickSteps)
                Thread.Sleep(2);
            else if (i % 20 == 19)
                Thread.Yield();
        }
    }

    /// <summary>Waits, without stepping anything, until <paramref name="done"/> holds; fails with <paramref name="what"/> after <see cref="Deadline"/>.</summary>
    public static async Task UntilAsync(Func<Task<bool>> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            if (clock.Elapsed > Deadline)
                Assert.Fail($"Timed out waiting for {what}");
            await Task.Delay(20);
        }
    }
}
