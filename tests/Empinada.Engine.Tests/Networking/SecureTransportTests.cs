/*
 * Tests the sealing of datagrams from the codec up to a whole session. The first test seals and
 * opens byte arrays with codecs that do or don't share a key, the next drives the replay window by
 * sequence number, and the third checks the relay settings. The last one runs a host and two
 * clients through a NetRig, where the right key gets in and a wrong one doesn't.
 */
using System.Security.Cryptography;
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Transport;
using Empinada.Protocol.Relay;

namespace Empinada.Engine.Tests.Networking;

public sealed class SecureTransportTests
{
    private static byte[] Seal(SecureDatagramCodec codec, byte[] plain)
    {
        var sealedBytes = new byte[plain.Length + SecureDatagramCodec.Overhead];
        codec.Seal(plain, sealedBytes);
        return sealedBytes;
    }

    /// <summary>
    /// The buffer is as long as the whole datagram, so the plaintext always fits. The slice is
    /// taken on failure too, so the count TryOpen reports must then still lie within the buffer.
    /// </summary>
    private static bool Open(SecureDatagramCodec codec, byte[] datagram, out byte[] plain)
    {
        var buffer = new byte[datagram.Length];
        bool ok = codec.TryOpen(datagram, buffer, out int n);
        plain = buffer[..n];
        return ok;
    }

    [Fact]
    public void SealedDatagramsOpenOnlyOnceAndOnlyIntact()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var sender = new SecureDatagramCodec(key);
        using var receiver = new SecureDatagramCodec(key);
        using var stranger = new SecureDatagramCodec(RandomNumberGenerator.GetBytes(32));
        var first = Seal(sender, [1, 2, 3]);
        var second = Seal(sender, [4, 5]);

        // The second datagram is opened before the first, so late arrival alone is no ground for
        // refusal; only opening the first one again is.
        Assert.True(Open(receiver, second, out var p2));
        Assert.Equal([4, 5], p2);
        Assert.True(Open(receiver, first, out var p1));
        Assert.Equal([1, 2, 3], p1);
        Assert.False(Open(receiver, first, out _));
        Assert.False(Open(stranger, Seal(sender, [9]), out _));
        // Flips one bit in each byte position in turn. A fresh datagram is sealed every time, so a
        // refusal can't come from the replay check having seen it before.
        for (int i = 0; i < first.Length; i++)
        {
            var tampered = Seal(sender, [1, 2, 3]);
            tampered[i] ^= 0x40;
            Assert.False(Open(receiver, tampered, out _));
        }
        Assert.False(Open(receiver, first[..(SecureDatagramCodec.Overhead - 1)], out _));
        // Another sender with the same key draws its own salt, so its sequence numbers are its own.
        using var other = new SecureDatagramCodec(key);
        Assert.True(Open(receiver, Seal(other, [7]), out _));
    }

    [Fact]
    public void ReplayWindowKeepsSixtyFourBelowTheHighest()
    {
        var w = new ReplayWindow();
        // Sequence 0 is refused even by an empty window.
        Assert.False(w.CanAccept(0));
        foreach (ulong s in new ulong[] { 5, 3, 100 })
        {
            Assert.True(w.CanAccept(s));
            w.Accept(s);
            Assert.False(w.CanAccept(s));
        }
        // With 100 as the highest, 37 is 63 below and still fits, while 36 is 64 below and has
        // dropped out.
        Assert.True(w.CanAccept(37));
        Assert.False(w.CanAccept(36));
        Assert.True(w.CanAccept(99));
        // The jump to 1000 pushes out 99, although 99 was never accepted.
        w.Accept(1000);
        Assert.False(w.CanAccept(99));
    }

    [Fact]
    public void RelayServerDataChecksItsConnectionTypeAndKey()
    {
        Assert.Throws<ArgumentException>(() => new RelayServerData("127.0.0.1", 1, new byte[32], "tcp"));
        Assert.Throws<ArgumentException>(() => new RelayServerData("127.0.0.1", 1, new byte[5], "dtls"));
        var data = new RelayServerData("127.0.0.1", 1, RandomNumberGenerator.GetBytes(32), "dtls");
        Assert.DoesNotContain(Convert.ToHexString(data.Key), data.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void DtlsPeersPlayTogetherAndAWrongKeyCannotJoin()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var rig = new NetRig();
        var host = rig.StartHost(configure: t => t.SetRelayServerData(new RelayServerData("127.0.0.1", 0, key, "dtls")));
        // The host was given port 0, so the port it really got is read back before a client is
        // pointed at it.
        ushort port = (ushort)host.Transport.LocalPort;
        var a = rig.Add("A", t => t.SetRelayServerData(new RelayServerData("127.0.0.1", port, key, "dtls")));
        Assert.True(a.Manager.StartClient());
        rig.StepUntil(() => a.All<Rider>().Count() == 2, "secure client joined");
        Assert.Equal("dtls", a.Transport.ConnectionType);
        a.ObjectOwnedBy<Rider>(1)!.message.Value = "segredo";
        rig.StepUntil(() => host.ObjectOwnedBy<Rider>(1)!.message.Value.Value == "segredo", "value over sealed datagrams");

        var intruder = rig.Add("Intruder", t =>
        {
            t.SetRelayServerData(new RelayServerData("127.0.0.1", port, RandomNumberGenerator.GetBytes(32), "dtls"));
            t.DisconnectTimeout = 1f;
        });
        Assert.True(intruder.Manager.StartClient());
        rig.PaceMs = 16;
        rig.StepUntil(() => !intruder.Manager.IsListening, "intruder gives up", quickFrames: 200);
        // A count above zero shows that the intruder's datagrams did arrive and were refused, not
        // merely lost.
        Assert.True(host.Transport.DatagramsRejected > 0);
        Assert.Equal([0ul, 1ul], host.Manager.ConnectedClientIds);
        Assert.True(a.Manager.IsConnectedClient);
    }
}
