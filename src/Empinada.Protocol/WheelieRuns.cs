using System.Buffers.Binary;
using System.Numerics;

namespace Empinada.Protocol;

/// <summary>A run's bytes that cannot be read: cut short, too long, of another format or holding figures no frame can have.</summary>
public sealed class MalformedRunException(string message) : Exception(message);

/// <summary>The bike controller's inputs on one frame, as the drive controls wrote them.</summary>
/// <param name="Acceleration">The acceleration axis (throttle positive, brake and reverse negative).</param>
/// <param name="Steer">The steering axis, −1 to 1.</param>
/// <param name="Lean">The lean axis, −1 to 1.</param>
/// <param name="Wheelie">The wheelie button held.</param>
/// <param name="Stoppie">The stoppie button held.</param>
public readonly record struct RunControls(float Acceleration, float Steer, float Lean, bool Wheelie, bool Stoppie);

/// <summary>One frame of a run: its length in seconds of game time and the controls the drive controls wrote in it.</summary>
public readonly record struct RunFrame(float DeltaTime, RunControls Controls);

/// <summary>A wheelie claim's evidence: where the ride started from a clean state (a spawn or a get-back-on), every frame's time and
/// controls from there to the end of the wheelie, and the seconds and metres the rider's game measured.</summary>
/// <remarks>Bytes, little-endian: "EMPR", format version, physics version (4), bike (1), start position (3 × 4), rotation (4 × 4), the
/// physics time owed at the start (4), the crash grace left at the start (4), the controls standing at the start (3 × 4 + flags), claimed seconds and metres (2 × 4), the
/// frame count (4), then per frame a byte saying which figures changed from the frame before (bits 0–3: time, acceleration, steer,
/// lean; bits 4–5 the buttons themselves) and those figures. A ride held steady costs one byte a frame.</remarks>
public sealed record WheelieRun
{
    /// <summary>The format written; others are refused.</summary>
    public const byte FormatVersion = 1;

    /// <summary>The most bytes a run may take.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The most frames a run may hold: an hour at 60 frames a second.</summary>
    public const int MaxFrames = 216_000;

    /// <summary>The longest frame the game steps, in seconds.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>The largest control figure taken; the drive controls write far less.</summary>
    public const float MaxControl = 16f;

    private const int HeaderBytes = 4 + 1 + 4 + 1 + 12 + 16 + 4 + 4 + 13 + 8 + 4;
    private const byte DeltaBit = 1, AccelerationBit = 2, SteerBit = 4, LeanBit = 8, WheelieBit = 16, StoppieBit = 32;
    private static ReadOnlySpan<byte> Magic => "EMPR"u8;

    /// <summary>The physics the run was ridden in; a run of another physics cannot be re-ridden here.</summary>
    public uint PhysicsVersion { get; init; }

    /// <summary>The bike id.</summary>
    public int Bike { get; init; }

    /// <summary>Where the bike's root stood at the start.</summary>
    public Vector3 Position { get; init; }

    /// <summary>How the bike's root was turned at the start.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>Game time already passed toward the next physics step at the start, in seconds.</summary>
    public float PhysicsAccumulator { get; init; }

    /// <summary>Seconds left at the start in which the game forgives the bike any crash (a rider just back on gets a few).</summary>
    public float StartGrace { get; init; }

    /// <summary>The longest crash grace a run may start with.</summary>
    public const float MaxGrace = 60f;

    /// <summary>The controls standing at the start, which the first frame's physics takes.</summary>
    public RunControls StartControls { get; init; }

    /// <summary>The wheelie's seconds as the rider's game measured them.</summary>
    public float Seconds { get; init; }

    /// <summary>The wheelie's metres as the rider's game measured them.</summary>
    public float Metres { get; init; }

    /// <summary>Every frame from the start to the end of the wheelie.</summary>
    public IReadOnlyList<RunFrame> Frames { get; init; } = [];

    /// <summary>The game time the frames cover, in seconds.</summary>
    public double Duration => Frames.Sum(f => (double)f.DeltaTime);

    /// <summary>The run's bytes; throws <see cref="MalformedRunException"/> for a run the format cannot hold.</summary>
    public byte[] Encode()
    {
        if (Frames.Count > MaxFrames)
            throw new MalformedRunException($"a run holds at most {MaxFrames} frames, not {Frames.Count}");
        if ((uint)Bike > byte.MaxValue)
            throw new MalformedRunException($"bike {Bike} does not fit a run");
        var bytes = new List<byte>(HeaderBytes + Frames.Count * 2);
        bytes.AddRange(Magic);
        bytes.Add(FormatVersion);
        UInt(bytes, PhysicsVersion);
        bytes.Add((byte)Bike);
        foreach (float f in (ReadOnlySpan<float>)[Position.X, Position.Y, Position.Z, Rotation.X, Rotation.Y, Rotation.Z, Rotation.W, PhysicsAccumulator, StartGrace,
            StartControls.Acceleration, StartControls.Steer, StartControls.Lean])
            Float(bytes, f);
        bytes.Add(Buttons(StartControls));
        Float(bytes, Seconds);
        Float(bytes, Metres);
        UInt(bytes, (uint)Frames.Count);
        var previous = new RunFrame(float.NaN, StartControls);
        foreach (var frame in Frames)
        {
            var c = frame.Controls;
            var p = previous.Controls;
            byte mask = (byte)((Changed(frame.DeltaTime, previous.DeltaTime) ? DeltaBit : 0) | (Changed(c.Acceleration, p.Acceleration) ? AccelerationBit : 0)
                | (Changed(c.Steer, p.Steer) ? SteerBit : 0) | (Changed(c.Lean, p.Lean) ? LeanBit : 0) | Buttons(c));
            bytes.Add(mask);
            if ((mask & DeltaBit) != 0)
                Float(bytes, frame.DeltaTime);
            if ((mask & AccelerationBit) != 0)
                Float(bytes, c.Acceleration);
            if ((mask & SteerBit) != 0)
                Float(bytes, c.Steer);
            if ((mask & LeanBit) != 0)
                Float(bytes, c.Lean);
            previous = frame;
        }
        if (bytes.Count > MaxBytes)
            throw new MalformedRunException($"a run takes at most {MaxBytes} bytes, this one {bytes.Count}");
        return [.. bytes];
    }

    /// <summary>Reads a run, treating the bytes as hostile; throws <see cref="MalformedRunException"/> naming what is wrong.</summary>
    public static WheelieRun Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new MalformedRunException($"a run takes at most {MaxBytes} bytes, not {bytes.Length}");
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic))
            throw new MalformedRunException("these bytes are not a wheelie run");
        if (bytes[4] != FormatVersion)
            throw new MalformedRunException($"run format {bytes[4]} is not the format {FormatVersion} these services read");
        var r = new Reader(bytes[5..]);
        uint physics = r.UInt();
        int bike = r.Byte();
        var position = new Vector3(r.Finite(), r.Finite(), r.Finite());
        var rotation = new Quaternion(r.Finite(), r.Finite(), r.Finite(), r.Finite());
        if (MathF.Abs(rotation.Length() - 1f) > 1e-3f)
            throw new MalformedRunException("the start rotation is not a unit quaternion");
        float accumulator = r.Finite();
        if (accumulator is < 0f or > MaxDeltaTime)
            throw new MalformedRunException("the physics time owed at the start is out of range");
        float grace = r.Finite();
        if (grace is < 0f or > MaxGrace)
            throw new MalformedRunException($"a crash grace of {grace} s at the start is beyond the 0 to {MaxGrace} s a run may start with");
        float a = r.Control(), s = r.Control(), l = r.Control();
        byte buttons = r.Byte();
        if ((buttons & ~(WheelieBit | StoppieBit)) != 0)
            throw new MalformedRunException("the start's buttons hold unknown bits");
        var start = new RunControls(a, s, l, (buttons & WheelieBit) != 0, (buttons & StoppieBit) != 0);
        float seconds = r.Finite(), metres = r.Finite();
        uint count = r.UInt();
        if (count > MaxFrames || count > r.Remaining)
            throw new MalformedRunException($"a run of {count} frames is longer than its bytes or the {MaxFrames} frames taken");
        var frames = new RunFrame[count];
        var previous = new RunFrame(float.NaN, start);
        for (int i = 0; i < frames.Length; i++)
        {
            byte mask = r.Byte();
            if ((mask & 0xC0) != 0)
                throw new MalformedRunException($"frame {i} holds unknown bits");
            if (i == 0 && (mask & DeltaBit) == 0)
                throw new MalformedRunException("the first frame has no time");
            var p = previous.Controls;
            float dt = (mask & DeltaBit) != 0 ? r.Finite() : previous.DeltaTime;
            if (dt is < 0f or > MaxDeltaTime)
                throw new MalformedRunException($"frame {i} lasts {dt} s: frames last 0 to {MaxDeltaTime} s");
            var controls = new RunControls(
                (mask & AccelerationBit) != 0 ? r.Control() : p.Acceleration,
                (mask & SteerBit) != 0 ? r.Control() : p.Steer,
                (mask & LeanBit) != 0 ? r.Control() : p.Lean,
                (mask & WheelieBit) != 0, (mask & StoppieBit) != 0);
            frames[i] = previous = new RunFrame(dt, controls);
        }
        if (r.Remaining != 0)
            throw new MalformedRunException("bytes follow the run's last frame");
        return new WheelieRun
        {
            PhysicsVersion = physics, Bike = bike, Position = position, Rotation = rotation, PhysicsAccumulator = accumulator, StartGrace = grace,
            StartControls = start, Seconds = seconds, Metres = metres, Frames = frames,
        };
    }

    private static byte Buttons(RunControls c) => (byte)((c.Wheelie ? WheelieBit : 0) | (c.Stoppie ? StoppieBit : 0));

    // Bit for bit: the simulation takes the very figure, so -0 and 0 are two figures here.
    private static bool Changed(float a, float b) => BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(b);

    private static void UInt(List<byte> bytes, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        bytes.AddRange(b);
    }

    private static void Float(List<byte> bytes, float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        bytes.AddRange(b);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly int Remaining => _bytes.Length - _at;

        public byte Byte() => Take(1)[0];

        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public float Finite()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            return float.IsFinite(f) ? f : throw new MalformedRunException("a run's figure is not a finite number");
        }

        public float Control()
        {
            float f = Finite();
            return MathF.Abs(f) <= MaxControl ? f : throw new MalformedRunException($"a control figure of {f} is beyond ±{MaxControl}");
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Remaining < n)
                throw new MalformedRunException("the run is cut short");
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }
    }
}
