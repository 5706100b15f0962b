/*
 * Checks when routines resume, on which clock, and what stops them. Host is an empty component
 * that only gives the tests something to start routines on. Most tests step a TestWorld by hand
 * and record frame numbers, clock readings or ticks, so the results are exact. The last one waits
 * on a real Task.Delay instead, so it steps a world on its own thread until the awaiting component
 * reports that it is done.
 */
using System.Collections;
using Empinada.Engine.Core;
using Empinada.Tests.Shared;

namespace Empinada.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// The clock is read only after the wait ends, so the list holds the moment of resumption. It
    /// stays empty if the wait never ends, which Assert.Single catches.
    /// </summary>
    private static IEnumerator Mark(List<float> marks, Func<float> clock, object wait)
    {
        yield return wait;
        marks.Add(clock());
    }

    [Fact]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var game = new List<float>();
        var real = new List<float>();
        t.World.Time.TimeScale = 0.5f;
        host.StartRoutine(Mark(game, () => t.World.Time.RealTime, new WaitSeconds(1f)));
        host.StartRoutine(Mark(real, () => t.World.Time.RealTime, new WaitRealSeconds(1f)));
        // 250 frames of 0.01 s make 2.5 s of real time and 1.25 s of game time, enough for both
        // waits to end.
        t.Step(250, 0.01f);
        // 1 s of game time at half speed takes 2 s of real time; the real wait ignores the scale.
        Assert.Equal(2f, Assert.Single(game), 2);
        Assert.Equal(1f, Assert.Single(real), 2);
    }

    [Fact]
    public void NextFrameWaitUntilAndWaitingForAnotherRoutine()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;

        IEnumerator Inner()
        {
            yield return new WaitUntil(() => gate);
            log.Add($"inner@{t.World.Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            log.Add($"outer-start@{t.World.Time.FrameCount}");
            yield return null;
            log.Add($"outer-next@{t.World.Time.FrameCount}");
            yield return host.StartRoutine(Inner());
            log.Add($"outer-end@{t.World.Time.FrameCount}");
        }

        t.Step(); // frame 1
        host.StartRoutine(Outer());
        t.Step(3); // frames 2..4
        gate = true;
        t.Step(2); // frames 5..6
        // Outer runs up to its first yield as soon as it is started, still in frame 1. The gate
        // opens between frames 4 and 5, so Inner ends in 5, and Outer, waiting on it, resumes one
        // frame later.
        Assert.Equal(["outer-start@1", "outer-next@2", "inner@5", "outer-end@6"], log);
    }

    [Fact]
    public void RoutinesStopWithTheirComponentAndWhenTheObjectIsHidden()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("h");
        var host = obj.AddComponent<Host>();
        int ticks = 0;

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var r = host.StartRoutine(Count());
        t.Step(3);
        obj.SetActive(false);
        obj.SetActive(true);
        t.Step(3);
        Assert.True(r.IsDone);
        // One tick at the start and one in each of three frames; showing the object again does not
        // revive the routine.
        Assert.Equal(4, ticks);

        var r2 = host.StartRoutine(Count());
        t.World.Destroy(obj);
        t.Step(3);
        Assert.True(r2.IsDone);
        // Destruction waits for the end of the frame, so the routine still moved once in it.
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void CallLaterRunsOnceAfterTheDelay()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var at = new List<float>();
        host.CallLater(0.5f, () => at.Add(t.World.Time.Time));
        t.Step(60, 0.02f);
        // The delay ends at frame 25 (25 x 0.02 s); a frame late would read 0.52 and fail.
        Assert.Equal(0.5f, Assert.Single(at), 3);
    }

    [Fact]
    public void AwaitedCallsResumeOnTheWorldThreadInsideAFrame()
    {
        Awaiter? host = null;
        var thread = new Thread(() =>
        {
            // The world lives on a thread of its own, as under a host.
            using var t = new TestWorld();
            host = t.World.CreateObject("h").AddComponent<Awaiter>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!host.Done && clock.Elapsed < Patience.Deadline)
            {
                t.World.Step(1f / 60f);
                Thread.Sleep(1);
            }
        });
        thread.Start();
        // Join makes the thread's writes visible here. The asserts stay on this side because an
        // exception on the other thread would end the whole test process.
        thread.Join();
        Assert.True(host!.Done);
        Assert.Equal(host.StartThread, host.ResumeThread);
        Assert.True(host.ResumedInsideStep);
    }

    private sealed class Awaiter : Component
    {
        public bool Done { get; private set; }
        public int StartThread { get; private set; }
        public int ResumeThread { get; private set; }
        public bool ResumedInsideStep { get; private set; }

        /// <summary>
        /// Nothing can await an async void method, so the loop polls Done, which is set last, after
        /// the other values are recorded.
        /// </summary>
        protected override async void OnStart()
        {
            StartThread = Environment.CurrentManagedThreadId;
            await Task.Delay(20);
            ResumeThread = Environment.CurrentManagedThreadId;
            ResumedInsideStep = World.IsStepping;
            Done = true;
        }
    }
}
