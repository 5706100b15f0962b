/*
 * Floods a host with junk datagrams over loopback while a real client plays on, once per
 * connection mode. A hook on the client's outgoing layer collects genuine datagrams, Junk replays
 * or damages them, and a separate socket sends the result to the host's port, forty before each
 * frame. The client is already playing when the flood starts, and its last write must still
 * arrive.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Empinada.Engine.Networking;

namespace Empinada.Engine.Tests.Networking;

public sealed class FuzzTests
{
    public static TheoryData<string> Modes => [RelayServerData.Plain, RelayServerData.Secure];

    [Theory]
    [MemberData(nameof(Modes))]
    public void AHostUnderAFloodOfJunkKeepsServingARealClient(string mode)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var rig = new NetRig();
        var host = rig.StartHost(configure: t => t.SetRelayServerData(new RelayServerData("127.0.0.1", 0, key, mode)));
        var endpoint = new IPEndPoint(IPAddress.Loopback, host.Transport.LocalPort);
        var client = rig.Add("Client", t => t.SetRelayServerData(new RelayServerData("127.0.0.1", (ushort)endpoint.Port, key, mode)));
        var captured = new List<byte[]>();
        Assert.True(client.Manager.StartClient());
        client.Transport.Endpoint!.Layer.Outgoing = (_, datagram) =>
        {
            if (captured.Count < 500)
                captured.Add(datagram.ToArray());
        };
        rig.StepUntil(() => client.All<Rider>().Count() == 2, "client playing");
        var bike = client.ObjectOwnedBy<Rider>(1)!;

        using var attacker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The seed fixes the sequence of draws, but captured datagrams and padding come from
        // elsewhere, so runs are not byte for byte alike.
        var random = new Random(11);
        int sent = 0;
        for (int round = 0; round < 100; round++)
        {
            // Gear runs from 2 to 101 and starts at 1, so each round is a real change and 101
            // identifies the last one.
            bike.gear.Value = round + 2;
            bike.Transform.Position = new Vector3(round * 0.3f, 0, 0);
            for (int i = 0; i < 40; i++)
            {
                attacker.Send(Junk(random, captured), endpoint);
                sent++;
            }
            rig.Step();
        }
        rig.StepUntil(() => host.ObjectOwnedBy<Rider>(1)?.gear.Value == 101, "client's last write reaches the host");

        Assert.True(sent >= 4000);
        Assert.True(host.Manager.IsServer);
        Assert.True(client.Manager.IsConnectedClient);
        Assert.Empty(host.Errors);
        Assert.Empty(client.Errors);
        if (mode == RelayServerData.Secure)
        {
            // With 4000 sent, at least 3600 must be counted as rejected.
            Assert.True(host.Transport.DatagramsRejected >= sent * 9 / 10);
            Assert.Equal([0ul, 1ul], host.Manager.ConnectedClientIds);
        }
    }

    /// <summary>Random bytes, a captured real datagram replayed, or one with a few bytes changed, cut short or padded.</summary>
    private static byte[] Junk(Random random, List<byte[]> captured)
    {
        int kind = random.Next(4);
        if (kind == 0 || captured.Count == 0)
        {
            // Upper bounds are exclusive: usually 1 to 199 bytes, and in about one draw in ten 1
            // to 3999.
            var bytes = new byte[random.Next(1, random.Next(10) == 0 ? 4000 : 200)];
            random.NextBytes(bytes);
            return bytes;
        }
        // Cloned because case 2 writes in place and would otherwise spoil the captured copy for
        // later draws.
        var real = (byte[])captured[random.Next(captured.Count)].Clone();
        switch (kind)
        {
            case 1:
                return real;
            case 2:
                for (int f = 1 + random.Next(3); f > 0; f--)
                    real[random.Next(real.Length)] = (byte)random.Next(256);
                return real;
            default:
                // A cut keeps 0 to Length - 1 bytes, so it can be empty; padding adds 1 to 63.
                return random.Next(2) == 0 ? real[..random.Next(real.Length)] : [.. real, .. RandomNumberGenerator.GetBytes(random.Next(1, 64))];
        }
    }
}
