namespace Empinada.Engine.Networking.Wire;

/// <summary>The first byte of every message.</summary>
internal enum MessageType : byte
{
    Welcome = 1,
    Spawn = 2,
    Despawn = 3,
    Value = 4,
    Request = 5,
    Frame = 7,
    Members = 8,
}
