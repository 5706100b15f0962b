/*
 * Plays a local map through scripted keys and button presses and checks what the pause panel, the
 * key list, quitting, the canvas order and the gear readout then do. A test starts its own
 * GamePeer, taps or presses through LocalMap, steps frames and reads the result from the world.
 * The menu test builds its peer directly and loads the menu scene instead of the map. Peers are
 * disposed by their test, so a quit request or a held key does not reach the next one.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.UI;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Tests.UI;

namespace Empinada.Game.Tests.Content.Hud;

/// <summary>The map's pause panel and key list, the gear readout, and quitting from the map and the menu, on a local game.</summary>
public class PauseAndQuitTests
{
    [Fact]
    public void EscapeOpensThePausePanelClosesTheKeyListFirstAndClosesThePanelAgain()
    {
        using var peer = LocalMap.Start();
        var pause = PauseHud.Of(peer.World)!;
        var help = peer.World.FindComponent<HelpOverlay>()!;
        Assert.False(pause.IsOpen);

        LocalMap.Tap(peer, Key.Escape);
        Assert.True(pause.IsOpen);
        LocalMap.Tap(peer, Key.Escape);
        Assert.False(pause.IsOpen);

        // The back key takes the key list off first; opening the panel hides the list.
        LocalMap.Tap(peer, Key.F1);
        Assert.True(help.IsShown);
        LocalMap.Tap(peer, Key.Escape);
        Assert.False(help.IsShown);
        Assert.False(pause.IsOpen);
        // The list is shown once more so that Open itself, and not the back key, has to hide it.
        LocalMap.Tap(peer, Key.F1);
        pause.Open();
        Assert.False(help.IsShown);

        LocalMap.Press(peer, PauseHud.ContinueCaption);
        Assert.False(pause.IsOpen);
        Assert.False(peer.World.App.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhileThePausePanelIsOpenTheDriveKeysDoNotRideTheBikeAndClosingItGivesThemBack(bool joystick)
    {
        using var peer = LocalMap.Start();
        var bike = MotoController.GetOwner(peer.World)!;
        bike.GetComponent<MobileController0>()!.ChangeControllerMode(joystick);
        // The position is taken after 30 frames, so movement in those frames does not count
        // towards the 0.1 m limit below.
        peer.Step(30);
        var before = bike.Transform.Position;

        LocalMap.Tap(peer, Key.Escape);
        Assert.True(PauseHud.Of(peer.World)!.IsOpen);
        peer.Input.Press(Key.W);
        peer.Input.Press(Key.D);
        GameStep.Seconds(peer.World, 2f);
        Assert.True(Vector3.Distance(before, bike.Transform.Position) < 0.1f, $"rode {Vector3.Distance(before, bike.Transform.Position):F2} m with the panel open");
        Assert.Equal((0f, 0f), (bike.customAccelerationAxis, bike.customSteerAxis));

        // Only D is let go. W stays down while the panel closes, so a key pressed under the open
        // panel must drive the bike without a second press.
        peer.Input.Release(Key.D);
        LocalMap.Tap(peer, Key.Escape);
        Assert.False(PauseHud.Of(peer.World)!.IsOpen);
        GameStep.Seconds(peer.World, 2f);
        peer.Input.Release(Key.W);
        Assert.True(bike.rb!.Velocity.Length() > 4f, $"the throttle gave {bike.rb.Velocity.Length():F1} m/s once the panel was closed");
    }

    [Fact]
    public void SairDoJogoQuitsTheAppAndSairDaSalaGoesBackToTheMenu()
    {
        using (var peer = LocalMap.Start())
        {
            PauseHud.Of(peer.World)!.Open();
            LocalMap.Press(peer, PauseHud.QuitCaption);
            Assert.True(peer.World.App.QuitRequested);
            Assert.Contains("Saiu do jogo", peer.Log.Messages(Engine.Core.LogLevel.Info));
        }
        // A second peer is needed because QuitRequested is already set on the first, and this half
        // asserts that leaving the room does not set it.
        using (var peer = LocalMap.Start())
        {
            PauseHud.Of(peer.World)!.Open();
            LocalMap.Press(peer, PauseHud.LeaveRoomCaption);
            peer.Step(10);
            Assert.Equal(SceneIndex.Menu, peer.World.Scenes.Active!.BuildIndex);
            Assert.False(peer.World.App.QuitRequested);
        }
    }

    [Fact]
    public void TheMenusQuitButtonQuitsTheApp()
    {
        using var peer = new GamePeer(realBikes: true);
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(2);
        LocalMap.Press(peer, Game.Content.Scenes.MenuScene.QuitCaption);
        Assert.True(peer.World.App.QuitRequested);
    }

    [Fact]
    public void TheKeyListAndThePausePanelLieOverEveryOtherPartOfTheMapButTheOptionsOpenedFromItAndTheLoadingScreen()
    {
        using var peer = LocalMap.Start();
        // Only root canvases are compared, and inactive ones count too, since the panels are
        // hidden until opened.
        var canvases = peer.World.FindComponents<Canvas>(includeInactive: true).Where(c => c.SceneObject.Transform.Parent == null).ToList();
        var help = canvases.Single(c => c.SceneObject.Name == DriveHud.HelpCanvasName);
        var pause = canvases.Single(c => c.SceneObject.Name == PauseHud.CanvasName);
        Assert.True(pause.SortOrder > help.SortOrder);
        // A tie in sort order counts as lying above, so a canvas that merely equals the key list's
        // order fails the test as well.
        var above = canvases.Where(c => c != pause && c != help && c.SortOrder >= help.SortOrder).Select(c => c.SceneObject.Name);
        Assert.Equal([OptionsHud.CanvasName, "Canvas LoadingScreen"], above);
    }

    /// <summary>
    /// Rolling back at 0.1 m/s still reads as first gear while 2 m/s reads as R, so the switch to R
    /// lies between the two and not at zero.
    /// </summary>
    [Theory]
    [InlineData(-2f, "R")]
    [InlineData(-0.1f, "1ª")]
    [InlineData(3f, "1ª")]
    [InlineData(12f, "3ª")]
    public void TheGearReadoutShowsRWhileTheBikeRollsBackwards(float forwardSpeed, string shown)
    {
        using var peer = LocalMap.Start();
        var bike = MotoController.GetOwner(peer.World)!;
        var readout = peer.World.FindComponent<GearReadout>()!;
        for (int i = 0; i < 3; i++)
        {
            // The speed is written again before each of the three frames, so that physics cannot
            // change it much before the readout is compared.
            bike.rb!.Velocity = bike.Transform.Forward * forwardSpeed;
            peer.Step();
        }
        Assert.Equal(shown, readout.Text!.Value);
    }
}
