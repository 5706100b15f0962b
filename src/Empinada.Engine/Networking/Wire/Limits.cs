namespace Empinada.Engine.Networking.Wire;

/// <summary>Upper bounds a decoder accepts, so hostile counts cannot make a peer allocate or loop without end.</summary>
internal static class Limits
{
    public const int MaxComponents = 256;
    public const int MaxValuesPerComponent = 256;
    public const int MaxValuesPerSpawn = 4096;
    public const int MaxRequestArgBytes = 1024;
    public const int MaxPoseTransforms = 32;
    public const int MaxPoseValues = 32;
    public const int MaxFrameAcks = 1024;
    public const int MaxFrameRecords = 1024;
    public const int MaxMembers = 1024;
    /// <summary>Quantised steps a hinge angle or a continuous value may reach either way.</summary>
    public const long MaxSteps = 1L << 40;
    public const int MaxMessageBytes = 64 * 1024;
}
