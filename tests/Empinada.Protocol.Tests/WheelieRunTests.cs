/*
 * Exercises the binary form of a WheelieRun through Encode and Decode: exact round trips, refusal
 * of cut, padded, patched or oversized data, and the size of a steady ride. Run builds the same
 * starting state around whatever frames a test passes, and Runs feeds the encoded samples to both
 * the round-trip and the mutation theory. Bad data must surface as MalformedRunException; any
 * other exception fails the test.
 */
using System.Numerics;

namespace Empinada.Protocol.Tests;

public sealed class WheelieRunTests
{
    private static WheelieRun Run(params RunFrame[] frames) => new()
    {
        PhysicsVersion = 0xA1B2C3D4,
        Bike = 2,
        Position = new Vector3(12.5f, 0.61f, -340f),
        Rotation = Quaternion.Normalize(new Quaternion(0f, 0.38f, 0f, 0.92f)),
        PhysicsAccumulator = 0.0133f,
        StartGrace = 4.98f,
        StartControls = new RunControls(0f, -0f, 0.25f, false, true),
        Seconds = 12.4f,
        Metres = 186.2f,
        Frames = frames,
    };

    private static readonly RunControls Throttle = new(2f, 0f, 0f, false, false);
    /// <summary>
    /// Differs from Throttle in two figures and a flag, so going from one to the other makes the
    /// encoder write changes.
    /// </summary>
    private static readonly RunControls Lift = new(2f, 0.0417f, -0.31f, true, false);

    public static TheoryData<string, byte[]> Runs() => new()
    {
        { "no frames", Run().Encode() },
        { "one frame", Run(new RunFrame(1f / 60f, Throttle)).Encode() },
        { "every figure changing", Run(new RunFrame(1f / 60f, Throttle), new RunFrame(0.021f, Lift), new RunFrame(0f, new RunControls(-2f, -1f, 1f, false, true)),
            new RunFrame(0.25f, Lift with { Steer = -0f })).Encode() },
        { "a steady ride", Run([.. Enumerable.Repeat(new RunFrame(1f / 60f, Lift), 50)]).Encode() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryRunRoundTripsAndEveryTruncationIsMalformed(string name, byte[] bytes)
    {
        // Comparing bytes instead of objects covers each encoded figure, including the sign of a
        // negative zero.
        Assert.Equal(bytes, WheelieRun.Decode(bytes).Encode());
        // Tries each shorter prefix, starting with the empty one; the line after the loop adds one
        // surplus byte, so the length must match exactly both ways.
        for (int cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<MalformedRunException>(() => WheelieRun.Decode(bytes[..cut]));
        Assert.Throws<MalformedRunException>(() => WheelieRun.Decode([.. bytes, 0]));
        Assert.NotEmpty(name);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void MutatedRunsDecodeOrFailCleanly(string name, byte[] bytes)
    {
        // The seed depends only on the case, so a failing mutation comes back on the next run.
        var random = new Random(name.Length * 7919 + bytes.Length);
        for (int i = 0; i < 3000; i++)
        {
            var m = (byte[])bytes.Clone();
            // Overwrites 1 to 4 bytes; a write may repeat a position or the old value, so some
            // mutants still decode.
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
                m[random.Next(m.Length)] = (byte)random.Next(256);
            try
            {
                var run = WheelieRun.Decode(m);
                // A mutant that decodes must still keep each frame's delta time between 0 and the
                // maximum.
                Assert.All(run.Frames, f => Assert.InRange(f.DeltaTime, 0f, WheelieRun.MaxDeltaTime));
            }
            catch (MalformedRunException)
            {
            }
        }
    }

    [Fact]
    public void TheFiguresComeBackBitForBitAndASteadyRideCostsAByteAFrame()
    {
        var frames = new[] { new RunFrame(1f / 60f, Throttle), new RunFrame(1f / 60f, Lift with { Steer = -0f }), new RunFrame(0.0171f, Lift) };
        var run = WheelieRun.Decode(Run(frames).Encode());
        Assert.Equal(frames, run.Frames);
        // Float equality treats -0 and 0 as equal, so the comparison above would miss a lost sign.
        Assert.True(float.IsNegative(run.Frames[1].Controls.Steer));
        Assert.Equal(Run().Rotation, run.Rotation);
        Assert.Equal((2, 12.4f, 186.2f, 0xA1B2C3D4u), (run.Bike, run.Seconds, run.Metres, run.PhysicsVersion));

        int header = Run().Encode().Length;
        // Repeating a frame costs one byte: 3600 frames may add 3600 bytes plus 16, the size of
        // four floats, to a run without frames.
        Assert.Equal(header + 3600 + 4 * 4, Run([.. Enumerable.Repeat(new RunFrame(1f / 60f, Lift), 3600)]).Encode().Length);
    }

    /// <summary>
    /// Offsets are tied to the encoded layout and must move with it. The patch at 42 is the
    /// little-endian float 0x42800000, which is 64.
    /// </summary>
    [Theory]
    [InlineData(4, new byte[] { 2 }, "format 2")]
    [InlineData(67, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "frames")]
    [InlineData(42, new byte[] { 0, 0, 0x80, 0x42 }, "crash grace of 64 s")]
    public void AnotherFormatOrAnImpossibleFrameCountIsRefusedByName(int at, byte[] patch, string named)
    {
        var bytes = Run(new RunFrame(1f / 60f, Throttle)).Encode();
        // Overwrites in place, so the length stays right and the refusal comes from the patched
        // value.
        patch.CopyTo(bytes, at);
        Assert.Contains(named, Assert.Throws<MalformedRunException>(() => WheelieRun.Decode(bytes)).Message);
    }

    [Fact]
    public void ARunBeyondTheCapsIsNotWritten()
    {
        var tooLong = Run([.. Enumerable.Repeat(new RunFrame(1f / 60f, Throttle), WheelieRun.MaxFrames + 1)]);
        Assert.Throws<MalformedRunException>(tooLong.Encode);
        Assert.Throws<MalformedRunException>(() => WheelieRun.Decode(new byte[WheelieRun.MaxBytes + 1]));
    }
}
