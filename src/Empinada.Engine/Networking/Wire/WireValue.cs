/*
 * Holds one value of several possible types, with Kind deciding which field counts; Bool and Int
 * share Integer. Write sends the tag and then the payload, and Read picks the decoder from the
 * tag. Neither looks for the end of the message, since a value sits inside a larger one and
 * several can follow each other.
 */
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Networking.Wire;

/// <summary>One replicated value as carried on the wire: its type tag and payload.</summary>
internal readonly record struct WireValue(ValueKind Kind, long Integer = 0, float Float = 0f, Color Color = default, string? Text = null)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)Kind);
        switch (Kind)
        {
            // Any non-zero Integer goes out as true and comes back as 1, so 5 does not survive the
            // trip.
            case ValueKind.Bool: w.Write(Integer != 0); break;
            case ValueKind.Int: w.Write((int)Integer); break;
            case ValueKind.Float: w.Write(Float); break;
            case ValueKind.Color:
                w.Write(Color.R); w.Write(Color.G); w.Write(Color.B); w.Write(Color.A);
                break;
            // Both text kinds are written alike; only the tag tells Read which byte limit applies.
            // Null text arrives as an empty string.
            case ValueKind.Text32:
            case ValueKind.Text512:
                w.WriteText(Text ?? string.Empty);
                break;
            default: throw new InvalidOperationException($"unknown value kind {Kind}");
        }
    }

    public static WireValue Read(NetReader r)
    {
        var kind = (ValueKind)r.ReadByte();
        // Casting a byte to an enum does not check it, so an undefined tag gets this far and ends
        // in the last arm.
        return kind switch
        {
            ValueKind.Bool => new WireValue(kind, r.ReadBoolean() ? 1 : 0),
            ValueKind.Int => new WireValue(kind, r.ReadInt32()),
            ValueKind.Float => new WireValue(kind, Float: Finite(r.ReadSingle())),
            ValueKind.Color => new WireValue(kind, Color: new Color(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()))),
            ValueKind.Text32 => new WireValue(kind, Text: r.ReadText(FixedText32.MaxBytes)),
            ValueKind.Text512 => new WireValue(kind, Text: r.ReadText(FixedText512.MaxBytes)),
            _ => throw new MalformedMessageException($"unknown value kind {(byte)kind}"),
        };
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new MalformedMessageException("value is not a finite number");
}
