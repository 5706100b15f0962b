using System.Numerics;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Workshop;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Workshop;

/// <summary>A local room of a host and a client on the map with the game's bikes, and a third player who can join later.</summary>
internal sealed class WorkshopRoom : IDisposable
{
    private readonly LocalRoom _room;

    public WorkshopRoom(Action<Engine.Core.SettingsStore>? hostSettings = null)
    {
        _room = new LocalRoom(1, 2, hostSettings: hostSettings);
        _room.Step(10);
    }

    public GamePeer Host => _room.Host;

    public GamePeer Client => _room.Client;

    public GamePeer? Late { get; private set; }

    public IEnumerable<GamePeer> Peers => Late == null ? [Host, Client] : [Host, Client, Late];

    /// <summary>A third player joins the host directly and gets every bike.</summary>
    public GamePeer JoinLate()
    {
        Late = new GamePeer(seed: 3, realBikes: true);
        Late.World.Settings.SetInt(SettingsKeys.Mode, 9);
        Late.World.Scenes.LoadNow(SceneIndex.Map);
        Late.Step(1);
        Late.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, (ushort)Host.Manager!.Transport.LocalPort);
        // As in a test room: a client on a heavily loaded machine keeps asking to connect for half the tests' deadline.
        Late.Manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(Late.Manager.StartClient());
        StepUntil(() => Peers.All(p => p.SpawnedBikes().Count == 3), "the late player's bike and every bike on every peer");
        Step(10);
        return Late;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var peer in Peers)
                peer.Step();
        }
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            if (condition())
                return;
            Step(1);
            Thread.Yield();
        }
        Assert.Fail($"Timed out waiting for {what}");
    }

    /// <summary>The local bike's workshop component on <paramref name="peer"/>.</summary>
    public static OficinaController Own(GamePeer peer) => OficinaController.GetOwner(peer.World)!;

    /// <summary>The copy on <paramref name="viewer"/> of the bike that <paramref name="owner"/> rides.</summary>
    public static OficinaController CopyOf(GamePeer viewer, GamePeer owner)
    {
        ulong id = owner.Manager!.LocalClientId;
        return Assert.Single(viewer.SpawnedBikes(), b => b.OwnerClientId == id).SceneObject.GetComponent<OficinaController>()!;
    }

    /// <summary>Whether the bike is shown: its frame, bars and pieces on, and its crash colliders, which only a thrown rider's bike uses, still off.</summary>
    public static bool Shown(OficinaController bike)
    {
        bool bars = bike.Transform.Find("Guidao")!.SceneObject.ActiveSelf;
        Assert.All(bike.categories, c => Assert.Equal(bars, c.SceneObject.ActiveInHierarchy));
        Assert.All(bike.childs.Where(c => c.GetComponent<Engine.Rendering.MeshRenderer>() != null), c => Assert.Equal(bars, c.ActiveSelf));
        Assert.False(bike.Transform.Find("Colisores Caida")!.SceneObject.ActiveSelf, $"{bike} shows its crash colliders");
        return bars;
    }

    /// <summary>Puts the local bike of <paramref name="peer"/> at <paramref name="distance"/> metres from the workshop spot, at rest.</summary>
    public void ParkNearTheSpot(GamePeer peer, float distance)
    {
        var bike = Own(peer);
        var spot = OficinaSystem.GetInstance(peer.World)!.oficinaPlace!.Transform.Position;
        bike.Transform.Position = spot + new Vector3(-distance, 0f, 0f);
        bike.rb!.Velocity = Vector3.Zero;
        Step(2);
        bike.Transform.Position = spot + new Vector3(-distance, 0f, 0f);
    }

    public void Dispose()
    {
        Late?.Dispose();
        _room.Dispose();
    }
}
