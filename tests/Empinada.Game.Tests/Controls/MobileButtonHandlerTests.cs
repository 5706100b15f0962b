/*
 * Checks which source a MobileButtonHandler obeys: a pointer holding it, its keys, or neither
 * while a text field has the focus. Its value is polled once per frame, so each change of input
 * needs a Step before buttonPressed is read.
 */
using Empinada.Engine.Input;

namespace Empinada.Game.Tests.Controls;

public class MobileButtonHandlerTests
{
    [Fact]
    public void EitherKeyDrivesTheButtonWhileNoPointerHoldsIt()
    {
        using var f = new ControlsFixture();
        var brake = f.Hud.Backward!;
        Assert.Equal(0, brake.buttonPressed);
        f.Hold(Key.S);
        f.Step();
        // A pressed button reports its direction, which is −1 for the brake.
        Assert.Equal(-1, brake.buttonPressed);
        f.Let(Key.S);
        f.Hold(Key.Down);
        f.Step();
        Assert.Equal(-1, brake.buttonPressed);
        f.Let(Key.Down);
        f.Step();
        Assert.Equal(0, brake.buttonPressed);
    }

    [Fact]
    public void AHeldButtonIgnoresItsKeyAndTheNextPollAfterReleaseTakesItAgain()
    {
        using var f = new ControlsFixture();
        var throttle = f.Hud.Forward!;
        f.PointerDown(throttle);
        f.Step();
        Assert.True(throttle.stop);
        Assert.Equal(1, throttle.buttonPressed);
        f.Step(3);
        Assert.Equal(1, throttle.buttonPressed);    // the key is up, the finger still holds it

        // The key goes down in the same frame as the pointer lets go, which shows the release
        // winning that frame.
        f.Hold(Key.W);
        f.PointerUp();
        f.Step();
        Assert.False(throttle.stop);
        Assert.Equal(0, throttle.buttonPressed);    // released: 0 for the rest of that frame, key or not
        f.Step();
        Assert.Equal(1, throttle.buttonPressed);    // the next poll takes the key again
    }

    [Fact]
    public void ATextFieldHoldingTheKeyboardKeepsTheKeysFromDriving()
    {
        using var f = new ControlsFixture();
        var field = Engine.UI.UIFactory.InputField(f.Hud.Transform, "chat");
        // With the focus set before W goes down, the typed letter must not also open the throttle.
        Engine.UI.UISystem.For(f.World).SetFocus(field);
        f.Hold(Key.W);
        f.Step();
        Assert.Equal(0, f.Hud.Forward!.buttonPressed);
    }
}
