/*
 * Checks that presses and releases arriving between frames are played out so that game code can
 * see each of them. The first test feeds a PressQueue batches of events and records which buttons
 * each Fill shows as held. The second puts the same queue behind a world's input source and has a
 * component record the key state in each frame. In both, events are added before the frame that
 * should show them.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Input;

namespace Empinada.Engine.Tests.Input;

public class PressQueueTests
{
    /// <summary>Window events arriving before each frame ("+2" a press of button 2, "-2" its release) and what each frame shows
    /// held afterwards ("2" held, "." nothing).</summary>
    [Theory]
    [InlineData("+0 -0|", "0|.")]
    [InlineData("+0|-0 +0|-0|", "0|.|0|.")]
    [InlineData("+0 -0 +0 -0|", "0|.|0|.")]
    [InlineData("+0 +0|-0 -0|", "0|.")]
    [InlineData("+0 +1 -0|", "01|1")]
    [InlineData("+0 -0 +1|", "0|1")]
    [InlineData("+9 -9 +0|", "0")]
    [InlineData("+0|||-0|", "0|0|0|.")]
    public void APressAndReleaseBetweenTwoFramesShowAsOneHeldFrameAndTheOrderIsKept(string events, string frames)
    {
        // With three buttons, valid indices are 0 to 2, so the case with button 9 shows that an
        // unknown index is ignored and does not delay button 0.
        var queue = new PressQueue(3);
        var held = new bool[3];
        var shown = new List<string>();
        var batches = events.Split('|');
        int expectedFrames = frames.Split('|').Length;
        // The expected text sets the number of frames, which may exceed the batches. In "+0 -0 +0
        // -0|" the first batch brings four events and the second none, yet four frames are needed
        // to play them out.
        for (int f = 0; f < expectedFrames; f++)
        {
            if (f < batches.Length)
            {
                foreach (var e in batches[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    queue.Add(int.Parse(e[1..]), e[0] == '+');
            }
            queue.Fill(held);
            var names = string.Concat(Enumerable.Range(0, held.Length).Where(i => held[i]));
            shown.Add(names.Length == 0 ? "." : names);
        }
        Assert.Equal(frames, string.Join('|', shown));
        // No change may be left over to surface in a later frame, even after doubled presses and
        // releases.
        Assert.Equal(0, queue.Waiting);
    }

    [Fact]
    public void ATapWithinOneFrameReachesGameCodeAsAKeyDownAndThenAKeyUp()
    {
        var source = new QueueSource();
        using var world = new World(new WorldOptions { InputSource = source });
        var seen = new List<(bool Down, bool Held, bool Up)>();
        world.CreateObject("watcher").AddComponent(new KeyWatcher(seen));
        // A first frame without events gives the all-false baseline. The press and release added
        // next both come before the second frame, yet the release shows only in the third.
        world.Step(1f / 60f);
        source.Keys.Add((int)Key.Escape, true);
        source.Keys.Add((int)Key.Escape, false);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal([(false, false, false), (true, true, false), (false, false, true), (false, false, false)], seen);
    }

    private sealed class QueueSource : IInputSource
    {
        public PressQueue Keys { get; } = new(Enum.GetValues<Key>().Length);

        /// <summary>
        /// Only the held state is supplied here, so the down and up edges that KeyWatcher reads
        /// come from how it changes between frames.
        /// </summary>
        public void Sample(InputFrame frame) => Keys.Fill(frame.KeysHeld);
    }

    private sealed class KeyWatcher(List<(bool, bool, bool)> seen) : Component
    {
        protected override void FrameStep() => seen.Add((Input.GetKeyDown(Key.Escape), Input.GetKey(Key.Escape), Input.GetKeyUp(Key.Escape)));
    }
}
