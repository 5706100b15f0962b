/*
 * Loads the game's scenes and the player template in a GamePeer and checks the objects, tags and
 * links that components look up by name or tag, then probes the map with rays. Open prepares a
 * peer with a scene loaded and no room joined, and the tests read that world without stepping a
 * frame. The ray tests go through the scene's PhysicsWorld and check spawn points, ground and
 * kerbs by where a ray lands and which way the surface faces.
 */
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Content.Scenes;

/// <summary>Every scene carries the objects and tags its components look for, so a broken scene fails here and not in a player's hands.</summary>
public sealed class ContentLintTests
{
    /// <summary>
    /// Stores the mode before loading, because 9 is a mode the map's connector does not know: the
    /// map opens without hosting or joining a room. The caller owns the peer and must dispose it.
    /// </summary>
    private static GamePeer Open(int scene)
    {
        var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, 9);
        peer.World.Scenes.LoadNow(scene);
        return peer;
    }

    [Fact]
    public void TheStartUpSceneHasItsTimerAndPicture()
    {
        using var peer = Open(SceneIndex.Startup);
        // The scene flow test relies on this delay: at 60 frames a second it expects the menu on
        // the 120th step.
        Assert.Equal(2f, peer.World.FindComponent<Loading>()!.loadingDelay);
        Assert.NotNull(peer.World.Find("Canvas Loading/Imagem")!.GetComponent<Image>()!.Texture);
    }

    [Fact]
    public void TheMenuHasThePlayButton()
    {
        using var peer = Open(SceneIndex.Menu);
        Assert.NotNull(peer.World.Find("Botao Jogar")!.GetComponent<Button>());
        Assert.Equal(MenuScene.PlayCaption, peer.World.Find("Botao Jogar")!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void TheMapHasItsTaggedObjects()
    {
        using var peer = Open(SceneIndex.Map);
        var world = peer.World;
        Assert.True(world.FindAllWithTag(PlayerSpawner.SpawnerTag).Count >= 4);
        var net = Assert.Single(world.FindAllWithTag(RelayConnector.MultiplayerTag));
        Assert.NotNull(net.GetComponent<UdpTransport>());
        Assert.Equal(PlayerTemplate.Name, net.GetComponent<NetworkManager>()!.PlayerTemplate!.Name);
        var connector = world.FindComponent<RelayConnector>()!;
        // The connector must hold the tagged object itself; a second object with the tag fails the
        // test too.
        Assert.Same(Assert.Single(world.FindAllWithTag(MapScene.LoadingScreenTag)), connector.loadingScreen);
        var cam = world.Find("Main Camera")!;
        Assert.Equal(Camera.MainCameraTag, cam.Tag);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<CameraRigBrain>());
        Assert.NotNull(cam.GetComponent<MotoCamera>());
        Assert.NotNull(cam.GetComponent<MotoPerfectMouseLook>());
        foreach (var tag in new[] { MobileController0.BackwardTag, MobileController0.LeftTag, MobileController0.RightTag })
            Assert.NotNull(world.FindWithTag(tag)?.GetComponent<MobileButtonHandler>());
        Assert.Equal(LightShadows.Soft, Light.Main(world)!.Shadows);
        Assert.NotNull(world.FindWithTag("Ground")!.GetComponent<MeshCollider>());
    }

    [Fact]
    public void ThePlayerTemplateCarriesASpawnerWithEveryBike()
    {
        using var peer = new GamePeer();
        var player = peer.World.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(player.GetComponent<NetworkObject>());
        // Compares order as well as content, since a bike is picked by its index in this list.
        Assert.Equal(peer.Bikes, player.GetComponent<PlayerSpawner>()!.bikeTemplates);
    }

    [Fact]
    public void SpawnPointsStandOverTheRoadWithClearRidingAhead()
    {
        using var peer = Open(SceneIndex.Map);
        var physics = PhysicsWorld.Of(peer.World);
        foreach (var spawn in peer.World.FindAllWithTag(PlayerSpawner.SpawnerTag))
        {
            var at = spawn.Transform.Position;
            Assert.True(physics.Raycast(at, -Vector3.UnitY, out var ground, 2f), $"{spawn} has no ground under it");
            // A surface at 0.05 m or higher, such as a kerb, does not pass as road.
            Assert.True(ground.Point.Y < 0.05f, $"{spawn} is not over the road");
            // The message is built even when the ray meets nothing, hence the check for a null
            // collider.
            Assert.False(physics.Raycast(at, spawn.Transform.Forward, out var wall, 25f), $"{spawn} faces {(wall.Collider != null ? wall.Collider.Name : "")}");
        }
    }

    [Fact]
    public void GroundKerbsAndRampsAreHitFromAboveEverywhereOnTheMap()
    {
        using var peer = Open(SceneIndex.Map);
        var physics = PhysicsWorld.Of(peer.World);
        // Samples a grid: x runs from the edge plus 7.3 m to plus 30.3, plus 53.3 and so on, with
        // z in steps of 19 m.
        for (float x = -TownBuilder.GroundHalfSize + 7.3f; x < TownBuilder.GroundHalfSize; x += 23f)
        {
            for (float z = -TownBuilder.GroundHalfSize + 5.9f; z < TownBuilder.GroundHalfSize; z += 19f)
            {
                Assert.True(physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 100f), $"nothing under ({x}, {z})");
                // A normal with Y above 0.3 allows slopes up to about 72° from level. Box
                // colliders are exempt and may be hit on any face.
                Assert.True(hit.Normal.Y > 0.3f || hit.Collider is BoxCollider, $"the surface at ({x}, {z}) faces down or sideways");
            }
        }
        // Kerbs face up and out, so a bike climbs them: a ray along the road at wheel height meets the kerb's slope.
        Assert.True(physics.Raycast(new Vector3(2f, 0.05f, 40f), Vector3.UnitX, out var kerb, 10f));
        // The ray travels along +X, so a negative X means the face looks back at the bike, and a
        // positive Y means it leans upwards.
        Assert.True(kerb.Normal.Y > 0.2f && kerb.Normal.X < 0f);
    }
}
