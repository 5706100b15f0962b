using System.Net;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Browser;
using Empinada.Services;

namespace Empinada.Game.Tests.Content;

/// <summary>Asks every component of every template and scene what it misses, so a broken template fails here and not in a player's hands.</summary>
public sealed class TemplateLintTests : IAsyncLifetime
{
    // A play mode the map's connector does not know: the scene loads without hosting or joining a room.
    private const int NoRoom = 9;

    private static readonly int[] Scenes = [SceneIndex.Startup, SceneIndex.Menu, SceneIndex.Map];

    // The start-up scene signs in, so real services answer it rather than the sign-in failing into the log.
    private RunningServices _services = null!;

    public async Task InitializeAsync() => _services = await ServicesHost.StartAsync(new ServicesOptions
    {
        BindAddress = IPAddress.Loopback,
        HttpPort = 0,
        RelayPort = 0,
        RelayThreads = 1,
    });

    public async Task DisposeAsync() => await _services.DisposeAsync();

    [Fact]
    public void EveryTemplateInEverySceneCarriesWhatItsComponentsNeed()
    {
        foreach (int scene in Scenes)
        {
            var log = new MemoryLogSink();
            using var world = Open(scene, new Logger(log), out _, _services.HttpAddress);
            // The game spawns its templates in the map, where a bike's drive controls are wired to the scene's own buttons.
            if (scene == SceneIndex.Map)
            {
                int i = 0;
                foreach (var template in world.Templates.All.ToList())
                    world.Instantiate(template, new Vector3(20f * i++, 1f, 0f), Quaternion.Identity);
            }
            // Asked before the first frame too: a bike that is not this peer's own sheds its owner-only parts in it.
            Assert.Empty(TemplateCheck.Missing(world));
            GameStep.Frames(world);
            Assert.Empty(TemplateCheck.Missing(world));
            Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        }
    }

    public static TheoryData<string, Func<World, IReadOnlyList<ObjectTemplate>, ObjectTemplate>, Action<SceneObject>, string> Removals => new()
    {
        { "street bike", Bike(0), On<MotoController>(c => c.Trick1 = null), "MotoController): trick pose (Trick1)" },
        { "sports bike", Bike(1), On<MotoController>(c => c.motoGeometry.handles = null), "MotoController): handlebar (handles)" },
        { "bike's crash", Bike(0), On<MotoStatus>(c => c.RagdollTemplate = null), "MotoStatus): RagdollTemplate" },
        { "bike's suspension", Bike(0), On<MotoSuspensionManager>(c => c.spring = null), "MotoSuspensionManager): spring" },
        { "bike's rider", Bike(1), On<MotoAnimController>(c => c.chestIK = null), "MotoAnimController): chestIK" },
        { "bike's drive controls", Bike(0), On<MobileController0>(c => c.wheelie1 = null), "MobileController0): wheelie1" },
        { "bike's cameras", Bike(1), On<TrocarCamera>(c => c.cameras = []), "TrocarCamera): cameras" },
        { "player", (w, _) => w.Templates.Get(PlayerTemplate.Name), On<PlayerSpawner>(c => c.bikeTemplates = []), "PlayerSpawner): bikeTemplates" },
        { "ragdoll", (w, _) => w.Templates.Get(RagdollTemplate.Name), On<MotoRagdollJointImitation>(c => c.CharacterCopyAnimations = null), "MotoRagdollJointImitation): CharacterCopyAnimations" },
        { "ragdoll's camera", (w, _) => w.Templates.Get(RagdollTemplate.Name), On<CameraHolder>(c => c.camera = null), "CameraHolder): camera" },
        { "room panel", RoomPanel, On<ServerPanelManager>(c => c.Indicator = null), "ServerPanelManager): Indicator" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void TheLintNamesAReferenceRemovedFromACopyOfATemplate(string kind, Func<World, IReadOnlyList<ObjectTemplate>, ObjectTemplate> template, Action<SceneObject> remove, string named)
    {
        using var world = Open(SceneIndex.Map, new Logger(), out var bikes);
        var copy = world.Instantiate(template(world, bikes), Vector3.Zero, Quaternion.Identity);
        Assert.Empty(TemplateCheck.Missing(world));
        remove(copy);
        var lines = TemplateCheck.Missing(world);
        Assert.True(lines.Count == 1 && lines[0].EndsWith(named, StringComparison.Ordinal), $"{kind}: [{string.Join("; ", lines)}]");
    }

    private static Func<World, IReadOnlyList<ObjectTemplate>, ObjectTemplate> Bike(int id) => (_, bikes) => bikes[id];

    private static World Open(int scene, Logger log, out IReadOnlyList<ObjectTemplate> bikes, Uri? services = null)
    {
        var world = new World(new WorldOptions { Log = log });
        world.Settings.SetInt(SettingsKeys.Mode, NoRoom);
        world.Shared<OnlineServicesSetup>().Address = services;
        bikes = GameContent.Install(world);
        world.Scenes.LoadNow(scene);
        return world;
    }

    // The room panel is no registered template: the menu's room browser holds it.
    private static ObjectTemplate RoomPanel(World world, IReadOnlyList<ObjectTemplate> bikes)
    {
        using var menu = Open(SceneIndex.Menu, new Logger(), out _);
        return menu.FindComponent<MultiplayerManager>(includeInactive: true)!.ServerPanelTemplate!;
    }

    private static Action<SceneObject> On<T>(Action<T> clear) where T : Component =>
        root => clear(root.GetComponentInChildren<T>(includeInactive: true)!);
}
