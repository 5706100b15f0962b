using Empinada.Engine.Input;

namespace Empinada.Game.Tests.Controls;

public class MobileButtonHandlerTests
{
    [Fact]
    public void Either_key_drives_the_button_while_no_pointer_holds_it()
    {
        using var f = new ControlsFixture();
        var brake = f.Hud.backward!;
        Assert.Equal(0, brake.buttonPressed);
        f.Hold(Key.S);
        f.Step();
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
    public void A_held_button_ignores_its_key_and_the_next_poll_after_release_takes_it_again()
    {
        using var f = new ControlsFixture();
        var throttle = f.Hud.forward!;
        f.PointerDown(throttle);
        f.Step();
        Assert.True(throttle.stop);
        Assert.Equal(1, throttle.buttonPressed);
        f.Step(3);
        Assert.Equal(1, throttle.buttonPressed);    // the key is up, the finger still holds it

        f.Hold(Key.W);
        f.PointerUp();
        f.Step();
        Assert.False(throttle.stop);
        Assert.Equal(0, throttle.buttonPressed);    // released: 0 for the rest of that frame, key or not
        f.Step();
        Assert.Equal(1, throttle.buttonPressed);    // the next poll takes the key again
    }

    [Fact]
    public void A_text_field_holding_the_keyboard_keeps_the_keys_from_driving()
    {
        using var f = new ControlsFixture();
        var field = Engine.UI.UIFactory.InputField(f.Hud.Transform, "chat");
        Engine.UI.UISystem.For(f.World).SetFocus(field);
        f.Hold(Key.W);
        f.Step();
        Assert.Equal(0, f.Hud.forward!.buttonPressed);
    }
}
