namespace Empinada.Engine.Networking;

/// <summary>Where and how to reach a room through its allocation: address, port, the allocation's key and the connection type ("udp" or "dtls").</summary>
/// <remarks>"dtls" seals every datagram with the key (authenticated encryption with replay protection); the key never appears in logs or text.</remarks>
public sealed class RelayServerData
{
    /// <summary>The connection type that asks for sealed datagrams.</summary>
    public const string Secure = "dtls";

    /// <summary>The connection type for plain datagrams.</summary>
    public const string Plain = "udp";

    private readonly byte[] _key;

    /// <summary>Connection data for <paramref name="address"/>:<paramref name="port"/> with a 16, 24 or 32-byte key.</summary>
    public RelayServerData(string address, ushort port, ReadOnlySpan<byte> key, string connectionType)
    {
        if (string.IsNullOrWhiteSpace(address))
            throw new ArgumentException("An address is needed.", nameof(address));
        if (connectionType is not (Secure or Plain))
            throw new ArgumentException($"Unknown connection type '{connectionType}'; use \"{Secure}\" or \"{Plain}\".", nameof(connectionType));
        if (connectionType == Secure && key.Length is not (16 or 24 or 32))
            throw new ArgumentException("A \"dtls\" connection needs a key of 16, 24 or 32 bytes.", nameof(key));
        Address = address;
        Port = port;
        ConnectionType = connectionType;
        _key = key.ToArray();
    }

    /// <summary>The address to connect to (a host listens on it when it is a local address).</summary>
    public string Address { get; }

    /// <summary>The port.</summary>
    public ushort Port { get; }

    /// <summary>"dtls" or "udp".</summary>
    public string ConnectionType { get; }

    internal ReadOnlySpan<byte> Key => _key;

    /// <inheritdoc />
    public override string ToString() => $"{ConnectionType}://{Address}:{Port}";
}
