/*
 * Turns a local pose into whole millimetres and a 32-bit rotation, and back. From quantises, Write
 * and Read carry the result over the wire, and Position and RotationValue decode it on demand.
 * PackRotation and UnpackRotation must keep one layout: the dropped component's index in the top
 * two bits, then the other three in x, y, z, w order, ten bits each. PoseRecord relies on that
 * layout too when it sends rotation changes.
 */
using System.Numerics;

namespace Empinada.Engine.Networking.Wire;

/// <summary>A transform's local pose as sent: position in whole millimetres, rotation packed smallest-three into 32 bits.</summary>
internal readonly record struct QuantizedPose(long X, long Y, long Z, uint Rotation)
{
    /// <summary>Positions beyond a thousand kilometres are clamped; nothing in a map is that far out.</summary>
    public const long MaxMillimetres = 1_000_000_000;

    private const int Bits = 10;
    private const int Steps = (1 << Bits) - 1;
    /// <summary>
    /// One over the square root of two: in a unit quaternion no component but the largest can
    /// exceed it in size.
    /// </summary>
    private const float Range = 0.70710678f;

    public static QuantizedPose From(Vector3 position, Quaternion rotation) =>
        new(Millimetres(position.X), Millimetres(position.Y), Millimetres(position.Z), PackRotation(rotation));

    public Vector3 Position => new(X / 1000f, Y / 1000f, Z / 1000f);

    public Quaternion RotationValue => UnpackRotation(Rotation);

    public void Write(NetWriter w)
    {
        w.Write(X);
        w.Write(Y);
        w.Write(Z);
        w.WriteFixedUInt32(Rotation);
    }

    public static QuantizedPose Read(NetReader r)
    {
        long x = Coordinate(r), y = Coordinate(r), z = Coordinate(r);
        return new QuantizedPose(x, y, z, r.ReadFixedUInt32());
    }

    private static long Coordinate(NetReader r)
    {
        long v = r.ReadInt64();
        return Math.Abs(v) <= MaxMillimetres ? v : throw new MalformedMessageException("pose position out of range");
    }

    private static long Millimetres(float metres)
    {
        // NaN or an infinity becomes 0, so one bad coordinate does not spoil the others.
        if (!float.IsFinite(metres))
            return 0;
        return Math.Clamp((long)Math.Round(metres * 1000.0), -MaxMillimetres, MaxMillimetres);
    }

    /// <summary>Drops the largest component (recovered from unit length) and stores its index and the other three in 10 bits each.</summary>
    internal static uint PackRotation(Quaternion q)
    {
        // A zero quaternion normalises to NaN, and the identity then takes its place.
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.W))
            q = Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
                largest = i;
        }
        // q and -q are the same rotation, so flipping the signs makes the dropped component
        // positive, which lets the decoder take the positive root.
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float v = Math.Clamp(c[i] * sign, -Range, Range);
            // Maps -Range..Range to 0..1023. A component of 0 gives 511.5, rounds to 512 and
            // decodes to about 0.0007.
            uint step = (uint)MathF.Round((v + Range) / (2 * Range) * Steps);
            packed |= step << shift;
            shift -= Bits;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            uint step = (packed >> shift) & Steps;
            float v = step / (float)Steps * 2 * Range - Range;
            c[i] = v;
            sum += v * v;
            shift -= Bits;
        }
        // Rounding can push the sum past 1, and Max then keeps the root from becoming NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
