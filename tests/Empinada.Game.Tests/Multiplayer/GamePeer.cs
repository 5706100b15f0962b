using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Networking;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>Rides its bike forward while this peer owns it; copies only follow the poses they receive.</summary>
internal sealed class FixtureRide : NetworkedComponent
{
    public const float Speed = 5f;

    protected override void FrameStep()
    {
        if (IsOwner)
            Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
    }
}

/// <summary>One peer of a test: a world with the game's scenes, hosting on a free port, with the game's bikes or two small stand-ins.</summary>
internal sealed class GamePeer : IDisposable
{
    /// <summary>Where a world finds no services: nothing listens on port 1, and the refusal comes at once. Worlds probe it in place of
    /// the default local address, where services running on this machine would answer.</summary>
    public static readonly Uri NoServices = new("http://127.0.0.1:1/");

    /// <param name="seed">The world's random seed.</param>
    /// <param name="realBikes">True for the game's bikes, false for the two small stand-ins.</param>
    /// <param name="onBike">With the game's bikes, runs on each bike root while it is built, after its drive controls.</param>
    /// <param name="urlLauncher">What opens outside addresses; by default the desktop's opener.</param>
    /// <param name="settingsFile">A settings file to keep the profile in, as a restarted game reads it; by default the settings live in memory.</param>
    public GamePeer(int seed = 7, bool realBikes = false, Action<SceneObject>? onBike = null, IUrlLauncher? urlLauncher = null, string? settingsFile = null)
    {
        Log = new MemoryLogSink();
        Input = new ScriptedInput();
        var log = new Logger(Log);
        World = new World(new WorldOptions
        {
            Log = log, Seed = seed, InputSource = Input, UrlLauncher = urlLauncher,
            Settings = settingsFile != null ? SettingsStore.Open(settingsFile, log) : null,
        });
        World.Shared<LocalHostOptions>().Port = 0;
        World.Shared<OnlineServicesSetup>().LocalAddress = NoServices;
        if (realBikes && onBike != null)
        {
            Bikes = BikeTemplates.Register(World, root =>
            {
                BikeControls.Add(root);
                onBike(root);
            });
            GameContent.Install(World, Bikes);
        }
        else if (realBikes)
        {
            Bikes = GameContent.Install(World);
        }
        else
        {
            Bikes = [RegisterBike(World, 0), RegisterBike(World, 1)];
            GameContent.Install(World, Bikes);
        }
    }

    public ScriptedInput Input { get; }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public IReadOnlyList<ObjectTemplate> Bikes { get; }

    public NetworkManager? Manager => World.FindComponent<NetworkManager>();

    public List<NetworkObject> SpawnedBikes() =>
        [.. World.FindComponents<NetworkObject>(includeInactive: true).Where(o => o.IsSpawned && o.SceneObject.Tag == "Moto")];

    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Step(int frames = 1) => GameStep.Frames(World, frames);

    /// <summary>A stand-in bike: a network object with poses, a rider that moves it, and an owner-only child and component.</summary>
    public static ObjectTemplate RegisterBike(World world, int id) =>
        world.Templates.Register($"Fixture Bike {id}", w =>
        {
            var root = w.CreateObject($"Fixture Bike {id}");
            root.Tag = "Moto";
            root.AddComponent<NetworkObject>();
            root.AddComponent<PoseSync>();
            var ride = root.AddComponent<FixtureRide>();
            var ownerOnly = root.CreateChild("Canvas CAMERA", new Vector3(0, 1, 0));
            var remove = root.AddComponent<RemoveComponents>();
            remove.components.Add(ride);
            remove.objects.Add(ownerOnly);
            return root;
        });

    public void Dispose() => World.Dispose();
}
