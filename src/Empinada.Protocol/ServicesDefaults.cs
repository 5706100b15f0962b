namespace Empinada.Protocol;

/// <summary>Where the services listen when nothing else is configured.</summary>
public static class ServicesDefaults
{
    /// <summary>The default HTTP port of the services.</summary>
    public const int HttpPort = 27080;

    /// <summary>The default UDP port of the relay.</summary>
    public const int RelayPort = 27081;

    /// <summary>The services' address on this machine: plain HTTP on loopback at the default port.</summary>
    public static Uri LocalAddress { get; } = new($"http://127.0.0.1:{HttpPort}/");
}
