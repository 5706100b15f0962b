namespace Empinada.Engine.Networking.Wire;

/// <summary>The type tag of a replicated value on the wire.</summary>
internal enum ValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    Color = 4,
    Text32 = 5,
    Text512 = 6,
}
