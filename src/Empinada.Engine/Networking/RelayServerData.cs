using Empinada.Protocol;
using Empinada.Protocol.Relay;

namespace Empinada.Engine.Networking;

/// <summary>Where and how to reach a room: directly with the room's shared key, or through a relay allocation with this member's own key.</summary>
/// <remarks>
/// Direct "dtls" seals every datagram with the shared key (authenticated encryption with replay protection). Through a relay the
/// relay's own channel already authenticates and encrypts each member's datagrams, so the connection type is "dtls" there too.
/// Keys never appear in logs or text.
/// </remarks>
public sealed class RelayServerData
{
    /// <summary>The connection type that asks for sealed datagrams.</summary>
    public const string Secure = "dtls";

    /// <summary>The connection type for plain datagrams.</summary>
    public const string Plain = "udp";

    private readonly byte[] _key;

    /// <summary>Direct connection data for <paramref name="address"/>:<paramref name="port"/> with a 16, 24 or 32-byte key.</summary>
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

    /// <summary>Connection data through the relay at <paramref name="relayAddress"/>:<paramref name="relayPort"/> for one member of an allocation.</summary>
    public RelayServerData(string relayAddress, ushort relayPort, Guid memberId, ReadOnlySpan<byte> memberKey, bool isHost)
        : this(relayAddress, relayPort, memberKey.Length == RelayWire.KeySize ? memberKey : throw new ArgumentException(
            $"A relay member key has {RelayWire.KeySize} bytes.", nameof(memberKey)), Secure)
    {
        if (relayPort == 0)
            throw new ArgumentException("The relay's port is needed.", nameof(relayPort));
        if (memberId == Guid.Empty)
            throw new ArgumentException("A relay member id is needed.", nameof(memberId));
        MemberId = memberId;
        IsHost = isHost;
    }

    /// <summary>The address to connect to (a host listens on it when it is a local address); the relay's when <see cref="ViaRelay"/>.</summary>
    public string Address { get; }

    /// <summary>The port; the relay's when <see cref="ViaRelay"/>.</summary>
    public ushort Port { get; }

    /// <summary>"dtls" or "udp".</summary>
    public string ConnectionType { get; }

    /// <summary>The relay membership whose id heads every datagram; null for a direct connection.</summary>
    public Guid? MemberId { get; }

    /// <summary>True when this peer is the allocation's host (slot 0) rather than a joiner.</summary>
    public bool IsHost { get; }

    /// <summary>True when datagrams travel through the relay.</summary>
    public bool ViaRelay => MemberId != null;

    internal ReadOnlySpan<byte> Key => _key;

    /// <summary>Connection data through the relay for the membership <paramref name="allocation"/> describes.</summary>
    public static RelayServerData FromAllocation(RelayAllocation allocation)
    {
        if (allocation.RelayPort is < 1 or > ushort.MaxValue)
            throw new ArgumentException($"The relay port {allocation.RelayPort} is not a UDP port.", nameof(allocation));
        return new RelayServerData(allocation.RelayHost, (ushort)allocation.RelayPort, allocation.MemberId, allocation.Key, allocation.IsHost);
    }

    /// <inheritdoc />
    public override string ToString() =>
        ViaRelay ? $"{ConnectionType}://{Address}:{Port} (relay, {(IsHost ? "host" : "joiner")})" : $"{ConnectionType}://{Address}:{Port}";
}
