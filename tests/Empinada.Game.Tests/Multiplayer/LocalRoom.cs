using Empinada.Engine.Core;
using Empinada.Engine.Networking.Transport;
using Empinada.Game.Multiplayer;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>A local host and a client on the map, each in its own world with the game's bikes, joined over real loopback UDP.</summary>
/// <remarks>With <c>link</c> the client reaches the host through a simulated bad link; such a room should be stepped in real time.</remarks>
internal sealed class LocalRoom : IDisposable
{
    private readonly LinkSimulator? _link;

    public LocalRoom(int hostSeed, int clientSeed, Action<SettingsStore>? clientSettings = null, Action<SceneObject>? onBike = null, LinkConditions? link = null,
        Action<SettingsStore>? hostSettings = null, Action<GamePeer>? beforeJoin = null)
    {
        Host = new GamePeer(seed: hostSeed, realBikes: true, onBike: onBike);
        Client = new GamePeer(seed: clientSeed, realBikes: true, onBike: onBike);
        Host.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        hostSettings?.Invoke(Host.World.Settings);
        Host.World.Scenes.LoadNow(SceneIndex.Map);
        // The host starts in its first step, and waits as long for a silent client as the client below keeps asking.
        Host.Manager!.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Host.Step(1);
        if (beforeJoin != null)
        {
            Patience.StepUntil(() => Host.SpawnedBikes().Count > 0, () => Host.Step(1), () => "Timed out waiting for the host's bike");
            beforeJoin(Host);
        }
        // The client opens the map without connecting, then joins the host's port directly.
        Client.World.Settings.SetInt(SettingsKeys.Mode, 9);
        clientSettings?.Invoke(Client.World.Settings);
        Client.World.Scenes.LoadNow(SceneIndex.Map);
        Client.Step(1);
        var hostPort = (ushort)Host.Manager!.Transport.LocalPort;
        if (link is { } conditions)
        {
            _link = new LinkSimulator(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, hostPort), conditions, seed: clientSeed);
            hostPort = (ushort)_link.EndPoint.Port;
        }
        Client.Manager!.Transport.SetConnectionData(RelayConnector.LocalAddress, hostPort);
        // The client keeps asking for longer than a game would: on a machine loaded many times over, the host's answer can take
        // more than the usual five seconds to come back.
        Client.Manager.Transport.DisconnectTimeout = Patience.DeadlineMs / 2000f;
        Assert.True(Client.Manager.StartClient());
        StepUntil(() => Host.SpawnedBikes().Count == 2 && Client.SpawnedBikes().Count == 2, "both bikes on both peers");
    }

    public GamePeer Host { get; }

    public GamePeer Client { get; }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Client.Step();
        }
    }

    public void StepUntil(Func<bool> condition, string what) => Patience.StepUntil(condition, () => Step(1), () => $"Timed out waiting for {what}");

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
        _link?.Dispose();
    }
}
