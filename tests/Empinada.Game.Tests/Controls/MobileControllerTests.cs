/*
 * Pins down the arithmetic that turns keys, the stick and the pointer into a bike's steering,
 * lean, acceleration and stunt flags. MobileInput is the axis rule of the button layout, where an
 * axis ramps towards a held side and returns to 0 at the gravity rate; the joystick layout follows
 * a deflection instead. Tests choose a layout with ChangeControllerMode, and use StepFrameOf where
 * the expected number depends on the frame's length. The last ones cover how a new bike reads the
 * stored layout "jm" and finds its widgets on the canvas.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests.Controls;

public class MobileControllerTests
{
    /// <summary>
    /// The axis moves by instruction × 2 × sensitivity × frame time, so an instruction of 2 over
    /// 0.05 s gives 2 × 2 × 3 × 0.05 = 0.6. The result is held within −1..1, except in raw mode,
    /// which ignores the time and the old value and may reach 2.
    /// </summary>
    [Theory]
    // instruction, axis before, sensitivity, gravity, frame time, raw, axis after
    [InlineData(1, 0f, 3f, 3f, 0.1f, false, 0.6f)]      // press rate 2 × sensitivity
    [InlineData(-1, 0f, 3f, 3f, 0.1f, false, -0.6f)]
    [InlineData(1, 0.9f, 3f, 3f, 0.1f, false, 1f)]      // clamped at the end
    [InlineData(0, 0.6f, 3f, 2f, 0.1f, false, 0.4f)]    // gravity return from either side
    [InlineData(0, -0.6f, 3f, 2f, 0.1f, false, -0.4f)]
    [InlineData(0, 0.1f, 3f, 2f, 0.1f, false, 0f)]      // gravity stops at 0
    [InlineData(0, -0.1f, 3f, 2f, 0.1f, false, 0f)]
    [InlineData(-1, 0.2f, 3f, 3f, 0.1f, false, -0.4f)]  // pushed the other way it passes through 0 without snapping
    [InlineData(2, 0f, 3f, 3f, 0.05f, false, 0.6f)]
    [InlineData(1, 0.3f, 3f, 3f, 0.1f, true, 2f)]       // raw: twice the instruction, nothing kept
    [InlineData(-1, 0.3f, 3f, 3f, 0.1f, true, -2f)]
    [InlineData(0, 0.3f, 3f, 3f, 0.1f, true, 0f)]
    public void MobileInputFollowsTheAxisRule(int instruction, float before, float sensitivity, float gravity, float dt, bool raw, float after)
    {
        using var f = new ControlsFixture(withHud: false);
        var (_, controls) = f.AddBike();
        // MobileInput takes the frame time from the world's clock, so a frame of the wanted length
        // has to run first.
        f.StepFrameOf(dt);
        float axis = before;
        // The axis is updated in place and also returned, so both must agree.
        float returned = controls.MobileInput(instruction, ref axis, sensitivity, gravity, raw);
        Assert.Equal(after, axis, 4);
        Assert.Equal(axis, returned);
    }

    [Fact]
    public void SteeringLeftFromPlus06FallsThroughZeroAndStopsAtMinus1()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(false);
        moto.customSteerAxis = 0.6f;
        f.Hold(Key.A);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // A step is 2 × 3 × 0.05 = 0.3. The last one would go from −0.9 to −1.2 and is clamped
            // to −1.
            f.StepFrameOf(0.05f);
            seen.Add(MathF.Round(moto.customSteerAxis, 3));
        }
        // The button is polled in the frame's step, so the first frame already moves at 2 × 3 per second.
        Assert.Equal([0.3f, 0f, -0.3f, -0.6f, -0.9f, -1f], seen);
    }

    [Fact]
    public void LeftAndRightTogetherReturnSteerAndLeanAtTheGravityRate()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(false);
        // Y is the gravity rate and differs from X here to show which one is used: 2 × 0.1 = 0.2
        // brings 0.5 to 0.3 and −0.5 to −0.3, while a rate of 3 would give 0.2 and −0.2.
        moto.steerControls = new Vector2(3f, 2f);
        moto.customSteerAxis = 0.5f;
        moto.customLeanAxis.Value = -0.5f;
        // Left and right sum to an instruction of 0, so the axes return to the centre as if no key
        // were held.
        f.Hold(Key.A);
        f.Hold(Key.D);
        f.StepFrameOf(0.1f);
        Assert.Equal(0.3f, moto.customSteerAxis, 4);
        Assert.Equal(-0.3f, moto.customLeanAxis.Value, 4);
    }

    /// <summary>
    /// Throttle, grau and stoppie each add 1 and the brake takes 1 away. Throttle with grau is 2 ×
    /// (1 + 1) = 4, so the sum is not clamped to a single pedal's 2.
    /// </summary>
    [Theory]
    // throttle, brake, grau, stoppie held → both acceleration axes
    [InlineData(true, false, false, false, 2f)]
    [InlineData(false, true, false, false, -2f)]
    [InlineData(true, true, false, false, 0f)]
    [InlineData(true, false, true, false, 4f)]
    [InlineData(false, false, false, true, 2f)]
    public void ButtonModeAccelerationIsTwiceTheDriveSum(bool throttle, bool brake, bool grau, bool stoppie, float expected)
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(false);
        if (throttle) f.Hold(Key.W);
        if (brake) f.Hold(Key.S);
        if (grau) f.Hold(Key.LeftShift);
        if (stoppie) f.Hold(Key.E);
        // One frame is enough, because acceleration is set outright and does not ramp as the
        // steering does.
        f.Step();
        Assert.Equal(expected, moto.customAccelerationAxis);
        Assert.Equal(expected, moto.rawCustomAccelerationAxis.Value);
        Assert.Equal(stoppie, moto.stoppieInput);
    }

    [Fact]
    public void JoystickModeIgnoresTheGrauButtonAndKeepsItShown()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        f.Hold(Key.W);
        f.Hold(Key.LeftShift);
        f.Step();
        // The button layout would give 4 for these two keys. Here the grau button still reads its
        // key, as its value of 1 shows, but it is left out of the sum.
        Assert.Equal(2f, moto.customAccelerationAxis);
        Assert.True(controls.wheelie1!.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, controls.wheelie1.buttonPressed);
    }

    /// <summary>
    /// Pulling the stick back past −0.5 is a wheelie and pushing it past 0.5 a stoppie; exactly
    /// half does neither.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, false, false)]
    [InlineData(-0.51f, true, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.51f, false, true)]
    [InlineData(0f, false, false)]
    public void JoystickWheelieAndStoppieThresholdsAreStrict(float vertical, bool wheelie, bool stoppie)
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        // The stick as it comes, so it sets the joystick's deflection exactly.
        f.World.Settings.SetFloat(PadFeel.SteerDeadzoneKey, 0f);
        f.Input.SetStick(new Vector2(0f, vertical));
        f.Step();
        Assert.Equal(vertical, controls.joystick!.Vertical, 5);
        Assert.Equal(wheelie, moto.wheelieInput);
        Assert.Equal(stoppie, moto.stoppieInput);
    }

    [Fact]
    public void JoystickSteerAndLeanFollowTheDeflectionSmoothlyAndJumpOnALongFrame()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        f.Hold(Key.D);
        // The axis covers the share k of the distance to the deflection: 0 + (1 − 0) × 0.25 =
        // 0.25.
        f.StepFrameOf(0.1f);
        Assert.Equal(0.25f, moto.customSteerAxis, 4);       // k = 2.5 × 0.1
        Assert.Equal(0.25f, moto.customLeanAxis.Value, 4);
        f.Let(Key.D);
        f.Hold(Key.A);
        // The clock's limit on frame time is raised so that the half second gets through whole.
        // Then k would be 2.5 × 0.5 = 1.25, and without the clamp the axis would overshoot from
        // 0.25 to about −1.31.
        f.World.Time.MaximumDeltaTime = 1f;
        f.StepFrameOf(0.5f);                                   // k clamps to 1
        Assert.Equal(-1f, moto.customSteerAxis, 4);
        Assert.Equal(-1f, moto.customLeanAxis.Value, 4);
    }

    [Fact]
    public void JoystickKeysTakePrecedenceOverTheGamepadStick()
    {
        using var f = new ControlsFixture();
        var (moto, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        f.Input.SetStick(new Vector2(-0.55f, 0f));
        f.Step();
        // Past the default deadzone of 0.1: half of the stick's way.
        Assert.Equal(-0.5f, controls.joystick!.Horizontal, 5);
        f.Hold(Key.Space);
        f.Step();
        // The key replaces the whole deflection, not just the vertical part: the stick's −0.5 to
        // the side is gone as well.
        Assert.Equal(new Vector2(0f, -1f), controls.joystick.Direction);
        Assert.True(moto.wheelieInput);
    }

    [Fact]
    public void APointerHoldingTheJoystickOverridesTheKeys()
    {
        using var f = new ControlsFixture();
        var (_, controls) = f.AddBike();
        controls.ChangeControllerMode(true);
        f.Hold(Key.A);
        // The press gets a frame of its own before the drag, so that the joystick is already held
        // when the pointer moves to the right, against the held A key.
        f.Input.MoveMouse(new Vector2(300, 800));
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Step();
        f.Input.MoveMouse(new Vector2(400, 800));
        f.Step();
        Assert.True(controls.joystick!.IsHeld);
        Assert.True(controls.joystick.Horizontal > 0.8f);
        f.Input.SetMouseButton(MouseButton.Left, false);
        f.Step();
        // The held key takes over in the very frame of the release, unlike a button, which reads 0
        // for that frame.
        Assert.Equal(-1f, controls.joystick.Horizontal);
    }

    /// <summary>
    /// With nothing stored a bike starts in the joystick layout, and the choice is written back.
    /// Any other number than 1, such as 5, is taken as the button layout and stored as 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(5, false, 0)]
    public void CreationAppliesTheStoredLayoutToTheOwnedBikeAndStoresIt(int? stored, bool joystick, int after)
    {
        using var f = new ControlsFixture();
        // The layout is applied when the bike is created, so the setting has to be there before
        // AddBike.
        if (stored is { } s)
            f.World.Settings.SetInt("jm", s);
        var (_, controls) = f.AddBike();
        Assert.Equal(joystick, controls.isJoystick);
        Assert.Equal(after, f.World.Settings.GetInt("jm", -1));
        Assert.Equal(joystick, f.Hud.Joystick!.SceneObject.ActiveSelf);
        // Steering and stunt buttons give way to the joystick, while throttle, brake and grau stay
        // visible in both layouts.
        foreach (var b in new[] { f.Hud.Left, f.Hud.Right, f.Hud.Wheelie, f.Hud.Stoppie })
            Assert.Equal(!joystick, b!.SceneObject.ActiveSelf);
        foreach (var b in new[] { f.Hud.Forward, f.Hud.Backward, f.Hud.Wheelie1 })
            Assert.True(b!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABikeCreatedAfterTheLayoutHidItsButtonsStillFindsThem()
    {
        using var f = new ControlsFixture();
        f.World.Settings.SetInt("jm", 0);
        // The first bike applies the button layout and so hides the joystick, which the second
        // must still find though it is inactive.
        f.AddBike();
        var (_, second) = f.AddBike();
        Assert.Same(f.Hud.Joystick, second.joystick);
        // Switching to the joystick hides the left and right buttons, so the third bike's lookup
        // meets the opposite case.
        second.ChangeControllerMode(true);
        var (_, third) = f.AddBike();
        Assert.Same(f.Hud.Left, third.left);
        Assert.Same(f.Hud.Right, third.right);
        Assert.Same(f.Hud.Backward, third.backward);
    }

    [Fact]
    public void ABikeWithoutALocalOwnerLeavesTheLayoutAloneAndItsCopyIsNotDriven()
    {
        using var f = new ControlsFixture();
        f.World.Settings.SetInt("jm", 0);
        // Without ownership the world's MotoOwner gets no controller, and creating the bike must
        // leave the stored 0 as it is.
        var (moto, controls) = f.AddBike(owned: false);
        Assert.False(controls.isJoystick);
        Assert.Equal(0, f.World.Settings.GetInt("jm", -1));
        f.Hold(Key.W);
        f.Step();
        // With no owned bike in the world, the controls still write to the controller on their own
        // root: 2 × 1 for the held throttle.
        Assert.Equal(2f, moto.customAccelerationAxis);
    }
}
