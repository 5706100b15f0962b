/*
 * Joins two peers through LocalRoom and checks what each world shows of the other's bike: its
 * template, its movement and which parts it keeps. The constructor builds the room and runs it for
 * 30 frames before a test body starts. Own and Remote then pick a peer's two bikes apart by
 * ownership, and Step advances both worlds together.
 */
using System.Numerics;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>A local host and a client in one process, each in its own world with the map and the game's bikes, over real loopback UDP.</summary>
public sealed class HostAndClientTests : IDisposable
{
    /// <summary>
    /// This sets bike 1 in the client's settings alone; the host stores no choice and rides bike 0,
    /// so the two templates can be told apart.
    /// </summary>
    private readonly LocalRoom _room = new(1, 2, settings => settings.SetInt(SettingsKeys.IdBike, 1));
    private readonly GamePeer _host;
    private readonly GamePeer _client;

    public HostAndClientTests()
    {
        _host = _room.Host;
        _client = _room.Client;
        _room.Step(30);
    }

    [Fact]
    public void EachPeerSeesTheOtherPeersBikeRideOffOnTheThrottle()
    {
        var hostSeesClient = Remote(_host);
        var clientSeesHost = Remote(_client);
        // Both worlds register their own templates, so a copy is compared with the list of the
        // peer that shows it.
        Assert.Equal(_host.Bikes[1], hostSeesClient.SceneObject.Template);
        Assert.Equal(_client.Bikes[0], clientSeesHost.SceneObject.Template);
        // Positions are value types, so a and b keep the starting points while the bikes move on.
        var a = hostSeesClient.Transform.Position;
        var b = clientSeesHost.Transform.Position;
        _host.Input.Press(DefaultKeys.Throttle);
        _client.Input.Press(DefaultKeys.Throttle);
        Step(120);
        Assert.True(Vector3.Distance(a, hostSeesClient.Transform.Position) > 5f, "the host does not see the client's bike move");
        Assert.True(Vector3.Distance(b, clientSeesHost.Transform.Position) > 5f, "the client does not see the host's bike move");
        // The copy follows the owner's own bike, a little behind.
        Assert.True(Vector3.Distance(Own(_client).Transform.Position, hostSeesClient.Transform.Position) < 3f);
        Assert.True(Vector3.Distance(Own(_host).Transform.Position, clientSeesHost.Transform.Position) < 3f);
    }

    [Fact]
    public void CopiesLoseTheOwnerOnlyPartsTheOwnersKeepThemAndTheLoadingScreensAreGone()
    {
        foreach (var peer in new[] { _host, _client })
        {
            var own = Own(peer).SceneObject;
            Assert.Same(own.GetComponent<MotoController>(), MotoController.GetOwner(peer.World));
            Assert.NotNull(own.GetComponent<MobileController0>());
            Assert.NotNull(own.Transform.Find(TrocarCamera.ObjectName));
            var copy = Remote(peer).SceneObject;
            Assert.Null(copy.GetComponent<MobileController0>());
            Assert.Null(copy.Transform.Find(TrocarCamera.ObjectName));
            Assert.NotNull(copy.GetComponent<RemoveComponents>());
            Assert.Null(peer.World.FindWithTag(MapScene.LoadingScreenTag));
        }
    }

    /// <summary>
    /// Assert.Single fails on zero matches as well as on two, so this also proves that the peer
    /// owns exactly one spawned bike.
    /// </summary>
    private static NetworkObject Own(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => b.IsOwner);

    private static NetworkObject Remote(GamePeer peer) => Assert.Single(peer.SpawnedBikes(), b => !b.IsOwner);

    private void Step(int frames) => _room.Step(frames);

    public void Dispose() => _room.Dispose();
}
