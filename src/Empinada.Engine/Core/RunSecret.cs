using System.Security.Cryptography;

namespace Empinada.Engine.Core;

/// <summary>32 bytes no one can guess, made once per world from the system's secure random source: for keys and tickets that must
/// not be forged, never for the simulation, which takes its numbers from the world's seeded random.</summary>
public sealed class RunSecret
{
    private readonly byte[] _bytes = RandomNumberGenerator.GetBytes(32);

    /// <summary>The world's secret.</summary>
    public static ReadOnlySpan<byte> Of(World world) => world.Shared<RunSecret>()._bytes;
}
