/*
 * Drives the scripted gamepad and checks what arrives at the bike's axes, its stunt flags, the
 * on-screen buttons and the raw input queries. Values set with SetTriggers, SetStick or PressPad
 * stay in force until changed, and the following Step carries them through the controls into the
 * MotoController. Analogue values are shaped by PadFeel first; pedals and the button layout then
 * treat them as pressed or not, while the joystick layout keeps the stick's proportion.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests.Controls;

/// <summary>A gamepad through the scripted input source: its triggers, stick and buttons drive the bike as the keys do.</summary>
public class GamepadTests
{
    /// <summary>
    /// A trigger acts as a switch, not as a proportional pedal: 0.5 already gives the full 2 and
    /// 0.49 gives nothing. With both pulled the pedals cancel, 2 − 2 = 0.
    /// </summary>
    [Theory]
    // Right trigger, left trigger → the acceleration the bike is given (2 per held pedal, signed).
    [InlineData(1f, 0f, 2f)]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(0.49f, 0f, 0f)]
    [InlineData(0f, 1f, -2f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void TheTriggersAreThePedalsInBothLayouts(float right, float left, float acceleration)
    {
        foreach (bool joystick in new[] { true, false })
        {
            // A new world for each layout keeps the first pass's axes and stored settings out of
            // the second.
            using var f = new ControlsFixture();
            var (moto, controls) = f.AddBike();
            controls.ChangeControllerMode(joystick);
            // SetTriggers takes the left trigger first, while the data rows list the right one
            // first.
            f.Input.SetTriggers(left, right);
            f.Step(2);
            Assert.Equal(acceleration, moto.customAccelerationAxis);
            Assert.Equal(acceleration, moto.rawCustomAccelerationAxis.Value);
        }
    }

    [Theory]
    [InlineData(GamepadButton.FaceDown, true, false)]
    [InlineData(GamepadButton.FaceLeft, false, true)]
    [InlineData(GamepadButton.FaceUp, false, false)]
    public void TheFaceButtonsDoTheStuntsInBothLayouts(GamepadButton button, bool wheelie, bool stoppie)
    {
        foreach (bool joystick in new[] { true, false })
        {
            using var f = new ControlsFixture();
            var (moto, controls) = f.AddBike();
            controls.ChangeControllerMode(joystick);
            // FaceDown raises the wheelie flag and FaceLeft the stoppie flag; FaceUp must raise
            // neither, since it presses the camera button.
            f.Input.PressPad(button);
            f.Step(2);
            Assert.Equal(wheelie, moto.wheelieInput);
            Assert.Equal(stoppie, moto.stoppieInput);
            f.Input.ReleasePad(button);
            // The flags follow the held button, so they must drop once it is released.
            f.Step(2);
            Assert.False(moto.wheelieInput || moto.stoppieInput);
        }
    }

    [Fact]
    public void TheLeftStickSteersSmoothlyWithTheJoystickAndPastHalfWayWithTheButtons()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        // Past the default deadzone of 0.1, 0.3 is two ninths of the way.
        f.Input.SetStick(new Vector2(0.3f, 0f));
        // The axis approaches its target over time, so 120 frames let it settle before it is
        // compared to two decimals.
        f.Step(120);
        Assert.Equal(2f / 9f, moto.customSteerAxis, 2);

        controls.ChangeControllerMode(false);
        // The same push of 0.3 is too small to press a direction button, so the axis falls back to
        // 0. At −0.8 the left button is pressed and the axis runs to its full −1.
        f.Step(120);
        Assert.Equal(0f, moto.customSteerAxis, 2);
        f.Input.SetStick(new Vector2(-0.8f, 0f));
        f.Step(120);
        Assert.Equal(-1f, moto.customSteerAxis, 2);
        Assert.Equal(-1, controls.left!.buttonPressed);
        Assert.Equal(0, controls.right!.buttonPressed);
    }

    [Fact]
    public void TheRightBumperIsGrauAndYPressesTheCameraButton()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(false);
        f.Input.PressPad(GamepadButton.RightBumper);
        f.Step(2);
        Assert.Equal(1, controls.wheelie1!.buttonPressed);
        // The bumper adds 1 to the drive sum without any throttle, and the button layout doubles
        // that sum: 2 × 1 = 2.
        Assert.Equal(2f, moto.customAccelerationAxis);

        int presses = 0;
        f.Hud.CameraButton!.Click += () => presses++;
        f.Input.PressPad(GamepadButton.FaceUp);
        // Three held frames and a release must raise Click once, not once per frame.
        f.Step(3);
        f.Input.ReleasePad(GamepadButton.FaceUp);
        f.Step();
        Assert.Equal(1, presses);
    }

    [Fact]
    public void ButtonsReportTheirDownAndUpFramesAndTriggersCountAsButtonsFromHalfway()
    {
        using var f = new ControlsFixture(withHud: false);
        var input = f.World.Input;
        f.Input.PressPad(GamepadButton.Start);
        f.Step();
        Assert.True(input.GetGamepadButtonDown(GamepadButton.Start) && input.GetGamepadButton(GamepadButton.Start));
        // The down state lasts a single frame, so it is gone here although Start is still held.
        f.Step();
        Assert.False(input.GetGamepadButtonDown(GamepadButton.Start));
        f.Input.ReleasePad(GamepadButton.Start);
        f.Step();
        Assert.True(input.GetGamepadButtonUp(GamepadButton.Start));
        Assert.False(input.GetGamepadButton(GamepadButton.None));

        // The left trigger at 0.7 is past halfway and counts as a button going down; the right at
        // 0.2 does not, yet its analogue value stays readable.
        f.Input.SetTriggers(0.7f, 0.2f);
        f.Step();
        Assert.True(input.GetGamepadButtonDown(GamepadButton.LeftTrigger));
        Assert.False(input.GetGamepadButton(GamepadButton.RightTrigger));
        Assert.Equal(0.2f, input.GamepadRightTrigger);
        // Out-of-range readings are clamped to 0..1.
        f.Input.SetTriggers(7f, -1f);
        f.Step();
        Assert.Equal(1f, input.GamepadLeftTrigger);
        Assert.Equal(0f, input.GamepadRightTrigger);
    }

    /// <summary>
    /// What lies past the deadzone is stretched back to the full range, then scaled: (0.55 − 0.1) /
    /// 0.9 = 0.5, and sensitivity 2 makes it 1. A value equal to the deadzone gives 0, the sign is
    /// kept, and NaN becomes 0 so that it can't spread into the axes.
    /// </summary>
    [Theory]
    // Value, deadzone, sensitivity → what the bike takes.
    [InlineData(0.05f, 0.1f, 1f, 0f)]
    [InlineData(0.1f, 0.1f, 1f, 0f)]
    [InlineData(0.55f, 0.1f, 1f, 0.5f)]
    [InlineData(-0.55f, 0.1f, 1f, -0.5f)]
    [InlineData(0.55f, 0.1f, 2f, 1f)]
    [InlineData(1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    public void TheDeadzoneDropsSmallValuesAndTheSensitivityScalesTheRest(float value, float deadzone, float sensitivity, float shaped) =>
        Assert.Equal(shaped, PadFeel.Shape(value, deadzone, sensitivity), 4);

    [Fact]
    public void TheStoredDeadzonesDropASmallStickPushAndAShortTriggerPull()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        // The settings are written after the bike exists, so the controls must pick them up while
        // running.
        f.World.Settings.SetFloat(PadFeel.SteerDeadzoneKey, 0.3f);
        f.World.Settings.SetFloat(PadFeel.ThrottleDeadzoneKey, 0.4f);
        foreach (bool joystick in new[] { true, false })
        {
            controls.ChangeControllerMode(joystick);
            f.Input.SetStick(new Vector2(0.28f, 0f));
            // A pull of 0.6 is past halfway as it comes, but shaped by the 0.4 deadzone it is (0.6
            // − 0.4) / 0.6 = 1/3, too little to count as held.
            f.Input.SetTriggers(0f, 0.6f);
            f.Step(60);
            Assert.Equal(0f, moto.customSteerAxis, 3);
            Assert.Equal(0f, moto.customAccelerationAxis);
        }
        controls.ChangeControllerMode(true);
        // Now the stick gives (0.65 − 0.3) / 0.7 = 0.5 and the trigger (0.8 − 0.4) / 0.6 = 2/3,
        // which counts as held and gives the full 2.
        f.Input.SetStick(new Vector2(0.65f, 0f));
        f.Input.SetTriggers(0f, 0.8f);
        f.Step(120);
        Assert.Equal(0.5f, moto.customSteerAxis, 2);
        Assert.Equal(2f, moto.customAccelerationAxis);
    }
}
