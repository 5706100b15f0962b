using Empinada.Game.Features;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Tests.Shared;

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
        Patience.StepUntil(() => host.SpawnedBikes().Count > 0, () => host.Step(1), () => "the host's bike never came");
        client.World.Settings.SetInt(SettingsKeys.Mode, 9);
        client.World.Scenes.LoadNow(SceneIndex.Map);
        client.Step(1);
        client.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)host.Manager!.Transport.LocalPort);
        // As in a test room: a client on a heavily loaded machine keeps asking to connect for half the tests' deadline.
        client.Manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(client.Manager.StartClient());
        host.Step(5);
        var own = host.SpawnedBikes().Single().GetComponentInChildren<PiscaAlertaSetasSystem>()!;
        void Both()
        {
            host.Step(1);
            client.Step(1);
            Thread.Sleep(2);
        }
        for (int i = 0; i < frame; i++)
            Both();
        own.ActivateSetaEsquerda();
        Assert.True(own.left.Value);
        PiscaAlertaSetasSystem? Copy() => client.SpawnedBikes().Select(b => b.GetComponentInChildren<PiscaAlertaSetasSystem>()!).SingleOrDefault(s => !s.IsOwner);
        Patience.StepUntil(() => Copy() is { } copy && copy.left.Value, Both, () => $"the joiner never saw the signal switched at frame {frame}: connected {client.Manager.IsConnectedClient}, client bikes {client.SpawnedBikes().Count}, copy {(Copy() is { } c ? c.left.Value.ToString() : "none")}, host left {own.left.Value}, host clients {host.SpawnedBikes().Count}");
    }
}
