using System.Buffers.Binary;
using System.Security.Cryptography;
using Empinada.Protocol.Relay;

namespace Empinada.Engine.Networking.Transport;

/// <summary>Seals and opens datagrams with AES-GCM under a shared key, rejecting forged, truncated and replayed ones.</summary>
/// <remarks>
/// Layout: version (1) | sender salt (4) | sequence (8, big-endian) | ciphertext | tag (16); the header is the associated data.
/// The nonce is salt | sequence. Every peer draws its own random salt, so peers sharing one key never reuse a nonce.
/// Replays are tracked per salt, not per source address, so a datagram replayed from another address is refused too.
/// </remarks>
internal sealed class SecureDatagramCodec : IDisposable
{
    public const byte Version = 1;
    public const int HeaderSize = 13;
    public const int TagSize = 16;
    public const int Overhead = HeaderSize + TagSize;
    private const int MaxSenders = 4096;

    private readonly AesGcm _aes;
    private readonly uint _salt;
    private readonly Dictionary<uint, ReplayWindow> _windows = [];
    private ulong _sequence;

    public SecureDatagramCodec(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32))
            throw new ArgumentException("The key must be 16, 24 or 32 bytes long.", nameof(key));
        _aes = new AesGcm(key, TagSize);
        _salt = BinaryPrimitives.ReadUInt32LittleEndian(RandomNumberGenerator.GetBytes(4));
    }

    /// <summary>Writes the sealed form of <paramref name="plain"/> to <paramref name="output"/> and returns its length.</summary>
    public int Seal(ReadOnlySpan<byte> plain, Span<byte> output)
    {
        int total = plain.Length + Overhead;
        if (output.Length < total)
            throw new ArgumentException("The output buffer is too small.", nameof(output));
        ulong sequence = ++_sequence;
        output[0] = Version;
        BinaryPrimitives.WriteUInt32BigEndian(output[1..], _salt);
        BinaryPrimitives.WriteUInt64BigEndian(output[5..], sequence);
        Span<byte> nonce = stackalloc byte[12];
        output.Slice(1, 12).CopyTo(nonce);
        _aes.Encrypt(nonce, plain, output.Slice(HeaderSize, plain.Length), output.Slice(HeaderSize + plain.Length, TagSize), output[..HeaderSize]);
        return total;
    }

    /// <summary>Opens a datagram; false for anything forged, malformed or already seen.</summary>
    public bool TryOpen(ReadOnlySpan<byte> datagram, Span<byte> plain, out int plainLength)
    {
        plainLength = 0;
        if (datagram.Length < Overhead || datagram[0] != Version)
            return false;
        int length = datagram.Length - Overhead;
        if (plain.Length < length)
            return false;
        uint salt = BinaryPrimitives.ReadUInt32BigEndian(datagram[1..]);
        ulong sequence = BinaryPrimitives.ReadUInt64BigEndian(datagram[5..]);
        _windows.TryGetValue(salt, out var window);
        if (window != null && !window.CanAccept(sequence) || sequence == 0)
            return false;
        try
        {
            _aes.Decrypt(datagram.Slice(1, 12), datagram.Slice(HeaderSize, length), datagram.Slice(HeaderSize + length, TagSize),
                plain[..length], datagram[..HeaderSize]);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        if (window == null)
        {
            if (_windows.Count >= MaxSenders)
                _windows.Remove(_windows.Keys.First());
            window = new ReplayWindow();
            _windows[salt] = window;
        }
        window.Accept(sequence);
        plainLength = length;
        return true;
    }

    public void Dispose() => _aes.Dispose();
}
