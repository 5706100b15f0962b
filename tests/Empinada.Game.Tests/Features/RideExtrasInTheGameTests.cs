/*
 * Checks the riding extras inside whole scenes rather than alone. The road, follower and outfit
 * tests open a LocalRoom with a host peer and a client peer, while the menu test loads the menu
 * scene into one GamePeer. Each test steps its peers so that spawning and start-up work can run,
 * then finds objects by name, tag or component and reads their state. Expected results can differ
 * between the peers, so each lookup starts from the world or the bikes of one of them.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Features;

/// <summary>The riding extras in the real scenes: the map's pick-up spots and follower, the outfit kept on this device, the menu's outfit panel.</summary>
public sealed class RideExtrasInTheGameTests
{
    [Fact]
    public void PickUpSpotsLieOnTheRoadsFarFromTheSpawnPointsAndTheFollowerRidesAfterTheLocalBikeWithItsEngine()
    {
        using var room = new LocalRoom(5, 6);
        var world = room.Host.World;
        foreach (var at in RideExtrasBuilder.PickUpSpots)
        {
            // Roads run along both axes, so being near a line on either one is enough: a spot at X
            // 83 is 3 from the line at 80 and passes, while X 40, Z 40 is at least 40 from them
            // all and fails.
            bool onRoad = Array.Exists(TownRoad, line => MathF.Abs(at.X - line) < 6f) || Array.Exists(TownRoad, line => MathF.Abs(at.Z - line) < 6f);
            Assert.True(onRoad, $"{at} is off the roads");
            Assert.All(MapScene.SpawnPoints, p => Assert.True(Vector3.Distance(p.Position, at) > 30f, $"{at} is near the spawn point {p.Position}"));
        }
        Assert.Equal(RideExtrasBuilder.PickUpSpots.Length, world.FindComponents<CaronaUI>().Count);
        Assert.All(world.FindComponents<CaronaUI>(), s => Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger));

        var follower = world.Find(RideExtrasBuilder.FollowerName)!.GetComponent<MotoSeguir>()!;
        var own = MotoController.GetOwner(world)!.SceneObject;
        room.Step(5);
        Assert.Same(own, follower.alvo);
        Assert.True(follower.GetComponent<AudioSource>()!.IsPlaying);
        // The gap is taken once the target is set and must shrink by more than 4 in the next 60
        // steps, so a follower that only holds the right target but stands still fails.
        float before = Vector3.Distance(follower.Transform.Position, own.Transform.Position);
        room.Step(60);
        Assert.True(Vector3.Distance(follower.Transform.Position, own.Transform.Position) < before - 4f);
        // Its rider is scenery: the player's own rider is the one found by the rider's tag.
        Assert.Same(own, world.FindWithTag(RiderBuilder.RiderTag)!.Transform.Parent!.SceneObject);
    }

    /// <summary>The host's bike reaches a joining client before the client's own, which waits on its spawn request.</summary>
    [Fact]
    public void OnAJoiningClientTheFollowerTakesThePlayersOwnBikeOnceItIsThere()
    {
        using var room = new LocalRoom(9, 10);
        room.Step(5);
        var follower = room.Client.World.Find(RideExtrasBuilder.FollowerName)!.GetComponent<MotoSeguir>()!;
        // Same compares references, so a follower still aimed at the client's copy of the host's
        // bike fails here.
        Assert.Same(MotoController.GetOwner(room.Client.World)!.SceneObject, follower.alvo);
    }

    private static readonly float[] TownRoad = [-80f, 0f, 80f];

    [Fact]
    public void TheOwnersRiderWearsTheOutfitKeptOnThisDeviceAndTheCopyTheDressedOne()
    {
        // Only the client gets the setting. Its index runs one ahead of RiderOutfits.Made, so 2
        // means Made[1], and the host, with nothing set, keeps the dressed outfit.
        using var room = new LocalRoom(7, 8, clientSettings: s => s.SetInt(SettingsKeys.CurrentClothingIndex, 2));
        room.Step(5);
        string Worn(GamePeer peer, bool own)
        {
            var bike = peer.SpawnedBikes().Single(b => b.IsOwner == own).SceneObject;
            // Fails unless exactly one outfit is active, so a rider wearing two at once does not
            // pass.
            return Assert.Single(bike.GetComponentsInChildren<OutfitPieces>(), o => o.SceneObject.ActiveSelf).SceneObject.Name;
        }
        Assert.Equal(RiderOutfits.Made[1].Name, Worn(room.Client, own: true));
        // The host's copy of the client's bike stays in the dressed outfit, because the choice is
        // not passed on to other peers.
        Assert.Equal(RiderOutfits.DressedName, Worn(room.Host, own: false));
        Assert.Equal(RiderOutfits.DressedName, Worn(room.Host, own: true));
        // The leather suit's pieces cover the bones; the dressed outfit's are hidden.
        var client = room.Client.SpawnedBikes().Single(b => b.IsOwner).SceneObject;
        var shown = client.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Jaqueta Peito", StringComparison.Ordinal)).ToList();
        Assert.Equal($"Jaqueta Peito ({RiderOutfits.Made[1].Name})", Assert.Single(shown).SceneObject.Name);
    }

    [Fact]
    public void TheMenuPanelStepsTheDecorativeRidersOutfitAndHelmetAndHidesTheRider()
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(2);
        var panel = peer.World.Find(OutfitPanelUi.PanelName)!;
        var clothes = panel.GetComponent<ClothingSwitcher>()!;
        Assert.Equal(3, clothes.clothingItems.Count);
        // A press takes effect within the call, so the setting and the clothing are read without
        // stepping the world.
        Find(peer, $"Seguinte {OutfitPanelUi.OutfitCaption}").Press();
        Assert.Equal(1, peer.World.Settings.GetInt(SettingsKeys.CurrentClothingIndex));
        Assert.True(clothes.clothingItems[1].ActiveSelf);
        var helmet = panel.GetComponent<TextureSwitcher>()!;
        var first = helmet.material!.MainTexture;
        Find(peer, $"Anterior {OutfitPanelUi.HelmetCaption}").Press();
        // One press back has to give 2, which a start at 0 reaches only by wrapping round to the
        // end.
        Assert.Equal(2, helmet.currentTextureIndex);
        Assert.NotSame(first, helmet.material.MainTexture);
        var rider = panel.GetComponent<ToggleCharacterByButton>()!.personagemMoto!;
        Find(peer, "Botao Piloto").Press();
        Assert.False(rider.ActiveSelf);
    }

    private static Engine.UI.Button Find(GamePeer peer, string name) => peer.World.Find(name)!.GetComponent<Engine.UI.Button>()!;
}
