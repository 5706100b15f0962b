/*
 * Loads the menu scene into a GamePeer and checks that MotoEmpinandoMovendoX moves the decorative
 * bike by itself: the bike carries no physics, networking or canvas component, and the world has
 * no owner's MotoController.
 */
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Features;
using Empinada.Game.Bike;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Features;

/// <summary>The menu's backdrop: a main camera and the street bike riding its wheelie run, stripped of everything of a ride.</summary>
public sealed class MenuBackdropTests
{
    [Fact]
    public void TheMenuHasAMainCameraAndTheDecorativeBikeRunsItsWheelieWithNothingOfARide()
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(2);
        Assert.NotNull(Camera.Main(peer.World));
        var bike = peer.World.Find(MenuBackdrop.BikeName)!;
        var run = bike.GetComponent<MotoEmpinandoMovendoX>()!;
        // Inactive children are searched too, because a disabled collider or canvas would still be
        // a leftover of a ride.
        Assert.Empty(bike.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(bike.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(bike.GetComponentsInChildren<Engine.Networking.NetworkedComponent>(includeInactive: true));
        Assert.Null(bike.GetComponentInChildren<Engine.UI.Canvas>(includeInactive: true));
        Assert.Equal(2, run.rodas.Length);
        Assert.True(bike.GetComponentsInChildren<MeshRenderer>().Count > 50);
        var start = bike.Transform.Position;
        peer.Step(GameStep.FramesIn(2f));
        Assert.True(bike.Transform.Position.X > start.X + 5f, $"from {start} to {bike.Transform.Position}");
        // alturaOffset is compared as a world height, so it is the bike's Y itself and not a rise
        // added to where it started.
        Assert.Equal(run.alturaOffset, bike.Transform.Position.Y, 1e-4f);
        Assert.Null(MotoController.GetOwner(peer.World));
    }
}
