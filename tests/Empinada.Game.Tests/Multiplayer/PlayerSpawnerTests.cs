/*
 * Tests how a player's bike is chosen and placed, on a host alone in a bare scene instead of the
 * full map. BareHost builds the spawn points and the network, and SpawnPlayerObject adds a player
 * object, whose PlayerSpawner asks for a bike by itself on the following step. Tests of that
 * automatic request step once and look at the result. Tests that call SpawnPlayer directly first
 * clear that bike away through SpawnerWithNoBike, or count it beforehand.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Multiplayer;

public sealed class PlayerSpawnerTests
{
    /// <summary>A host in a bare scene with <paramref name="spawnPoints"/> spawn points along X, no player objects spawned on its own.</summary>
    private static (GamePeer Peer, NetworkManager Manager) BareHost(int spawnPoints, int seed = 7)
    {
        var peer = new GamePeer(seed);
        var world = peer.World;
        for (int i = 0; i < spawnPoints; i++)
        {
            // Points stand at X 0, 10, 20 and are turned by 0, 90, 180 degrees, so a bike's
            // position or rotation alone tells which point it came from.
            var s = world.CreateObject($"Spawner {i}", new Vector3(10f * i, 0.5f, 0));
            s.Tag = PlayerSpawner.SpawnerTag;
            s.Transform.Rotation = Quat.Euler(0, 90f * i, 0);
        }
        var net = world.CreateObject("NetworkManager");
        // Port 0 takes any free port, so hosts in different tests do not collide.
        net.AddComponent<UdpTransport>().SetConnectionData("127.0.0.1", 0);
        var manager = net.AddComponent<NetworkManager>();
        Assert.True(manager.StartHost());
        return (peer, manager);
    }

    /// <summary>
    /// The returned spawner has not yet made its bike; the caller must step the peer for that.
    /// Owner 0 is the host itself.
    /// </summary>
    private static PlayerSpawner SpawnPlayerObject(GamePeer peer, NetworkManager manager, ulong owner = 0)
    {
        var obj = manager.InstantiateAndSpawn(peer.World.Templates.Get(PlayerTemplate.Name), Vector3.Zero, Quaternion.Identity, owner, isPlayerObject: true);
        return obj.SceneObject.GetComponent<PlayerSpawner>()!;
    }

    /// <summary>The player object's spawner once the bike it asked for on its own is gone again.</summary>
    private static PlayerSpawner SpawnerWithNoBike(GamePeer peer, NetworkManager manager)
    {
        // The step must come before the despawning, or the automatic request would still be
        // pending and add a bike later.
        var ps = SpawnPlayerObject(peer, manager);
        peer.Step(1);
        foreach (var b in peer.SpawnedBikes())
            b.Despawn();
        peer.Step(1);
        return ps;
    }

    /// <summary>
    /// Each case spoils one argument and names the text the warning must hold. With three points
    /// the valid indices are 0 to 2, so -1 and 3 lie just outside; bikes -1 and 2 do the same for
    /// the list of two.
    /// </summary>
    [Theory]
    [InlineData(1ul, 1ul, 0, 0, "does not own")]
    [InlineData(0ul, 5ul, 0, 0, "player id 5")]
    [InlineData(0ul, 0ul, -1, 0, "bike -1")]
    [InlineData(0ul, 0ul, 2, 0, "bike 2")]
    [InlineData(0ul, 0ul, 0, -1, "spawn point -1")]
    [InlineData(0ul, 0ul, 0, 3, "spawn point 3")]
    public void SpawningIsRefusedForBadArguments(ulong sender, ulong playerId, int motoID, int spawner, string reason)
    {
        var (peer, manager) = BareHost(3);
        using (peer)
        {
            var ps = SpawnPlayerObject(peer, manager);
            peer.Step(1);
            // Counted after the automatic bike has appeared, so only a bike from the refused call
            // could change the number.
            int before = peer.SpawnedBikes().Count;
            Assert.False(ps.SpawnPlayer(sender, playerId, motoID, spawner));
            Assert.Equal(before, peer.SpawnedBikes().Count);
            Assert.Contains(peer.Warnings, w => w.Contains(reason));
        }
    }

    [Fact]
    public void AValidRequestBuildsTheChosenBikeAtTheChosenPointOwnedByThePlayer()
    {
        var (peer, manager) = BareHost(3);
        using (peer)
        {
            var ps = SpawnerWithNoBike(peer, manager);
            // Sender 0 asks for player 0, with bike 1 at point 2. That point lies at X = 10 * 2 =
            // 20 and is turned by 90 * 2 = 180 degrees, which the checks below expect.
            Assert.True(ps.SpawnPlayer(0, 0, 1, 2));
            var bike = Assert.Single(peer.SpawnedBikes());
            Assert.Equal(peer.Bikes[1], bike.SceneObject.Template);
            Assert.Equal(new Vector3(20f, 0.5f, 0), bike.Transform.Position);
            Assert.True(Quat.Angle(Quat.Euler(0, 180f, 0), bike.Transform.Rotation) < 0.01f);
            Assert.True(bike.IsPlayerObject);
            Assert.False(bike.DestroyWithScene);
            Assert.Equal(0ul, bike.OwnerClientId);
        }
    }

    [Fact]
    public void ABikeStandingOnTheDrawnPointSendsTheNewBikeToTheNextFreeOneRoundTheList()
    {
        var (peer, manager) = BareHost(3);
        using (peer)
        {
            var ps = SpawnerWithNoBike(peer, manager);
            // Someone's bike stands on the last point; the drawn point is the last one, so the next round the list is the first.
            peer.World.Instantiate(peer.Bikes[0], new Vector3(21f, 0.5f, 1f), Quaternion.Identity);
            Assert.True(ps.SpawnPlayer(0, 0, 1, 2));
            // The standing bike was only instantiated, not spawned on the network, so SpawnedBikes
            // holds just the new one.
            Assert.Equal(new Vector3(0f, 0.5f, 0), Assert.Single(peer.SpawnedBikes()).Transform.Position);
            Assert.Contains(peer.Log.Messages(LogLevel.Info), l => l.Contains("spawn point 2 has a bike on it; the bike starts at spawn point 0"));
        }
    }

    [Fact]
    public void SpawnPointsAreDrawnFromAllOfThemAndIdBikeNeverWrittenGivesBike0()
    {
        // The fixed seed makes the draws repeat from run to run, so the check that 30 of them hit
        // every point does not fail by chance.
        var (peer, manager) = BareHost(3, seed: 3);
        using (peer)
        {
            var used = new HashSet<int>();
            for (int i = 0; i < 30; i++)
            {
                SpawnPlayerObject(peer, manager);
                peer.Step(1);
            }
            var points = PlayerSpawner.SpawnersOf(peer.World);
            foreach (var bike in peer.SpawnedBikes())
            {
                Assert.Equal(peer.Bikes[0], bike.SceneObject.Template);
                // Rotation identifies the point. A bike matching none would add -1 to the set and
                // fail the comparison with 0, 1, 2.
                used.Add(points.ToList().FindIndex(p => Quat.Angle(p.Transform.Rotation, bike.Transform.Rotation) < 0.01f));
            }
            Assert.Equal(30, peer.SpawnedBikes().Count);
            Assert.Equal([0, 1, 2], used.Order());
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 0)]
    [InlineData(-3, 0)]
    public void TheStoredBikeIdChoosesTheTemplateAndOneOutsideTheListRidesBike0(int stored, int expected)
    {
        var (peer, manager) = BareHost(1);
        using (peer)
        {
            // Stored before the player object exists, because its spawner reads the setting when
            // it asks for the bike.
            peer.World.Settings.SetInt(SettingsKeys.IdBike, stored);
            SpawnPlayerObject(peer, manager);
            peer.Step(1);
            Assert.Equal(peer.Bikes[expected], Assert.Single(peer.SpawnedBikes()).SceneObject.Template);
            // The warning is wanted only when the stored id was replaced: 7 and -3 fall back to
            // bike 0 and warn, while 1 is used as it is and must not.
            Assert.Equal(stored != expected, peer.Warnings.Any(w => w.Contains($"stored bike {stored}")));
        }
    }

    [Fact]
    public void WithoutSpawnPointsNoBikeIsAskedFor()
    {
        var (peer, manager) = BareHost(0);
        using (peer)
        {
            SpawnPlayerObject(peer, manager);
            peer.Step(2);
            Assert.Empty(peer.SpawnedBikes());
            // The missing points must be reported as an error, so the absence of a bike does not
            // pass silently.
            Assert.Contains(peer.Log.Messages(LogLevel.Error), e => e.Contains("Spawner"));
        }
    }
}
