using Empinada.Engine.Core;

namespace Empinada.Engine.Networking.Wire;

/// <summary>Stable 32-bit ids for names (server requests), the same on every peer and every run.</summary>
internal static class StableHash
{
    public static uint Of(string name) => ObjectTemplate.StableId(name);
}
