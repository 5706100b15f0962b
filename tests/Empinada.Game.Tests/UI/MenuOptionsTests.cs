using Empinada.Engine.Input;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.UI;

/// <summary>The menu's "Opções": the same panel without spawn points, closed by its button or the back key, its choices kept for the map.</summary>
public class MenuOptionsTests
{
    [Fact]
    public void TheMenusOptionsOpenCloseWithTheBackKeyAndTheLayoutChosenThereIsTheBikes()
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(2);
        var panel = OptionsHud.Of(peer.World)!;
        Assert.False(panel.IsOpen);
        LocalMap.Press(peer, OptionsHud.OpenCaption);
        Assert.True(panel.IsOpen);
        Assert.DoesNotContain(peer.World.FindComponents<Engine.UI.Button>(), b => b.SceneObject.Name.StartsWith("Ponto ", StringComparison.Ordinal));
        panel.Joystick!.IsOn = false;
        LocalMap.Tap(peer, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(peer.World.App.QuitRequested);

        LocalMap.Start(peer);
        var controls = Game.Bike.MotoController.GetOwner(peer.World)!.GetComponent<MobileController0>()!;
        Assert.False(controls.isJoystick);
    }
}
