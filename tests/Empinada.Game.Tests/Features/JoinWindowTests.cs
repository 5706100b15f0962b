/*
 * Runs a host and a client in one process, stepping them in turn, and switches the host's left
 * signal at a chosen frame after the client starts to connect. The frame number moves the switch
 * to different points of the join, and the client's copy must end up on in all three cases.
 */
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Features;

/// <summary>A value the owner changes while another player is still joining must not be lost between the state the joiner is
/// sent on arrival and the changes sent after it.</summary>
public sealed class JoinWindowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(14)]
    public void ASignalSwitchedWhileAPlayerJoinsReachesTheJoiner(int frame)
    {
        using var host = new GamePeer(seed: 1, realBikes: true);
        using var client = new GamePeer(seed: 2, realBikes: true);
        host.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        host.World.Scenes.LoadNow(SceneIndex.Map);
        // The host's bike must exist before the client connects; the limit of 600 frames keeps a
        // failed spawn from hanging the test.
        for (int i = 0; i < 600 && host.SpawnedBikes().Count == 0; i++)
            host.Step(1);
        client.World.Settings.SetInt(SettingsKeys.Mode, 9);
        client.World.Scenes.LoadNow(SceneIndex.Map);
        client.Step(1);
        // The port is read from the running host, so the host has to be started first.
        client.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)host.Manager!.Transport.LocalPort);
        Assert.True(client.Manager.StartClient());
        host.Step(5);
        var own = host.SpawnedBikes().Single().GetComponentInChildren<PiscaAlertaSetasSystem>()!;
        for (int i = 0; i < 400; i++)
        {
            if (i == frame)
                own.ActivateSetaEsquerda();
            host.Step(1);
            client.Step(1);
            // Frames run faster than real time, so the pause gives the connection at least 0.8 s
            // over the 400 frames.
            Thread.Sleep(2);
        }
        Assert.True(own.left.Value);
        var copy = client.SpawnedBikes().Select(b => b.GetComponentInChildren<PiscaAlertaSetasSystem>()!).Single(s => !s.IsOwner);
        Assert.True(copy.left.Value, $"switched at frame {frame}");
    }
}
