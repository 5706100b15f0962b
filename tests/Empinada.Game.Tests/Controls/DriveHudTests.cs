/*
 * Checks how the drive canvas is put together and how it reaches a bike: its tagged buttons, the
 * help panel, the F1 and F2 keys, and the references a new bike's controls pick up. Each test
 * builds its own ControlsFixture, whose constructor already runs one frame, and reads the canvas
 * through Hud. Scripted input is seen by the game at the next Step, so a step stands between a key
 * change and its assertion.
 */
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests.Controls;

public class DriveHudTests
{
    [Fact]
    public void TheCanvasCarriesTheTaggedButtonsTheSpeedReadoutAndEveryKeyInTheHelp()
    {
        using var f = new ControlsFixture();
        Assert.Same(f.Hud.Backward, f.World.FindWithTag("Backward")!.GetComponent<MobileButtonHandler>());
        Assert.Same(f.Hud.Left, f.World.FindWithTag("Left")!.GetComponent<MobileButtonHandler>());
        Assert.Same(f.Hud.Right, f.World.FindWithTag("Right")!.GetComponent<MobileButtonHandler>());
        Assert.Same(f.Hud.Painel, f.World.Find("Painel")!.GetComponent<Text>());
        // Brake and left carry −1 and the others +1, so opposite buttons cancel when their values
        // are summed.
        Assert.Equal([1, -1, -1, 1, 1, 1, 1],
            new[] { f.Hud.Forward, f.Hud.Backward, f.Hud.Left, f.Hud.Right, f.Hud.Wheelie, f.Hud.Wheelie1, f.Hud.Stoppie }.Select(b => b!.direction));
        f.Hud.Help!.SetActive(true);
        f.Step();
        var help = string.Join("\n", f.Hud.Help.GetComponentsInChildren<Text>(true).Select(t => t.Value));
        foreach (var line in DriveHud.KeyHelp)
        {
            // A help line without an action shows its fixed text; the others show the default
            // binding, which is in force because nothing was rebound in this new world.
            Assert.Contains(line.Action == BindingAction.None ? line.FixedKeys : KeyNames.KeysAndPad(KeyBindings.Default(line.Action)), help);
            Assert.Contains(line.Caption, help);
        }
    }

    [Fact]
    public void F1TogglesTheHelpAndF2SwitchesTheOwnedBikesLayout()
    {
        using var f = new ControlsFixture();
        var (_, controls) = f.AddBike();
        Assert.False(f.Hud.Help!.ActiveSelf);
        f.Hold(Key.F1);
        f.Step(3);
        Assert.True(f.Hud.Help.ActiveSelf);
        // The key is up for a frame so that the second hold counts as a new press.
        f.Let(Key.F1);
        f.Step();
        f.Hold(Key.F1);
        f.Step();
        Assert.False(f.Hud.Help.ActiveSelf);

        Assert.True(controls.isJoystick);
        f.Hold(Key.F2);
        f.Step();
        Assert.False(controls.isJoystick);
        // The fallback of −1 tells a stored 0 from a missing value.
        Assert.Equal(0, f.World.Settings.GetInt("jm", -1));
        Assert.True(f.Hud.Left!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EachBikeGetsItsControlsWiredToTheSceneAndAHiddenCamera2()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        Assert.Same(moto, controls.motoController);
        Assert.Same(f.Hud.Forward, controls.forward);
        Assert.Same(f.Hud.Wheelie, controls.wheelie);
        Assert.Same(f.Hud.Wheelie1, controls.wheelie1);
        Assert.Same(f.Hud.Stoppie, controls.stoppie);
        var switcher = moto.Transform.Find("Canvas CAMERA")!.SceneObject.GetComponent<TrocarCamera>()!;
        Assert.False(switcher.camera2!.SceneObject.ActiveSelf);
        Assert.True(switcher.camera2.Transform.IsChildOf(moto.Transform));
        Assert.Empty(switcher.cameras);
    }
}
