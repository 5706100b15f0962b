using Empinada.Game.Multiplayer;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>The stripping itself, on the small stand-in bikes: a host's own bike keeps its parts, the client's copy of it loses them.</summary>
public sealed class RemoveComponentsTests
{
    [Fact]
    public void ListedPartsGoOnCopiesOnly()
    {
        using var host = new GamePeer(seed: 1);
        using var client = new GamePeer(seed: 2);
        host.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        host.World.Scenes.LoadNow(SceneIndex.Map);
        client.World.Settings.SetInt(SettingsKeys.Mode, 9);
        client.World.Scenes.LoadNow(SceneIndex.Map);
        host.Step();
        client.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)host.Manager!.Transport.LocalPort);
        // As in a test room: a client on a heavily loaded machine keeps asking to connect for half the tests' deadline.
        client.Manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(client.Manager.StartClient());
        Patience.StepUntil(() => host.SpawnedBikes().Count == 2 && client.SpawnedBikes().Count == 2, () =>
        {
            host.Step();
            client.Step();
        }, () => "both bikes never reached both peers");
        foreach (var peer in new[] { host, client })
        {
            var own = Assert.Single(peer.SpawnedBikes(), b => b.IsOwner).SceneObject;
            Assert.NotNull(own.GetComponent<FixtureRide>());
            Assert.NotNull(own.Transform.Find("Canvas CAMERA"));
            var copy = Assert.Single(peer.SpawnedBikes(), b => !b.IsOwner).SceneObject;
            Assert.Null(copy.GetComponent<FixtureRide>());
            Assert.Null(copy.Transform.Find("Canvas CAMERA"));
        }
    }
}
