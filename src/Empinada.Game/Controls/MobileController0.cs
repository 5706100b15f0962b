using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>The drive controls of a bike: reads the on-screen buttons or the joystick and writes the bike controller's inputs every frame step.</summary>
public sealed class MobileController0 : Component, ITemplateChecked
{
    /// <summary>The settings key of the layout: 1 joystick, anything else buttons.</summary>
    public const string LayoutKey = "jm";

    public const string BackwardTag = "Backward";
    public const string LeftTag = "Left";
    public const string RightTag = "Right";

    public MotoController? motoController;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;
    public MobileButtonHandler? wheelie1;
    public MobileButtonHandler? stoppie;
    public FloatingJoystick? joystick;
    public bool isJoystick;

    /// <summary>When set, writes the bike controller's inputs in place of the buttons and the joystick (a recorded ride played back).</summary>
    public Action<MotoController>? Playback;

    /// <summary>Raised after the bike controller's inputs were written in a frame step, with the bike.</summary>
    public event Action<MotoController>? ControlsWritten;

    // Set while the drive controls are taken from the bike: every button and the stick then read as let go.
    private bool _handsOff;

    // Runs at start-up rather than at the earliest hook, so the bike controller has already set the world's owner.
    protected override void OnStart()
    {
        backward = TaggedButton(BackwardTag);
        left = TaggedButton(LeftTag);
        right = TaggedButton(RightTag);
        motoController = GetComponent<MotoController>();
        // Button mode hides the joystick, so a bike created afterwards looks among hidden objects too.
        joystick = World.FindComponent<FloatingJoystick>() ?? World.FindComponent<FloatingJoystick>(includeInactive: true);
        var owner = MotoController.GetOwner(World);
        owner?.GetComponent<MobileController0>()?.ChangeControllerMode(Settings.GetInt(LayoutKey, 1) == 1);
    }

    /// <summary>Switches between the joystick layout (true) and the button layout (false) and stores the choice.</summary>
    public void ChangeControllerMode(bool mode)
    {
        isJoystick = mode;
        joystick?.SceneObject.SetActive(mode);
        left?.SceneObject.SetActive(!mode);
        right?.SceneObject.SetActive(!mode);
        wheelie?.SceneObject.SetActive(!mode);
        stoppie?.SceneObject.SetActive(!mode);
        Settings.SetInt(LayoutKey, mode ? 1 : 0);
    }

    /// <summary>The axis rule: raw, or ramped toward the buttons' direction at 2 × sensitivity per second and back to 0 at gravity per second.</summary>
    public float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        int t = 2 * instruction;
        float dt = Time.DeltaTime;
        if (isRaw)
        {
            axis = t;
            return axis;
        }
        if (t != 0)
        {
            axis = Math.Clamp(axis + t * sensitivity * dt, -1f, 1f);
        }
        else
        {
            float m = Math.Clamp(MathF.Abs(axis) - gravity * dt, 0f, 1f);
            axis = axis >= 0f ? m : -m;
        }
        return axis;
    }

    protected override void FrameStep()
    {
        var moto = motoController;
        // Copies of other riders' bikes are driven by their owners, never by this screen.
        if (moto == null || moto.IsDestroyed || !moto.IsLocalBike)
            return;
        _handsOff = DriveCapture.Of(World).IsTaken;
        if (Playback != null)
            Playback(moto);
        else if (isJoystick)
            JoystickStep(moto);
        else
            ButtonStep(moto);
        ControlsWritten?.Invoke(moto);
    }

    private void JoystickStep(MotoController moto)
    {
        float k = Math.Clamp(2.5f * Time.DeltaTime, 0f, 1f);
        moto.customAccelerationAxis = 2 * (Output(forward) + Output(backward));
        moto.rawCustomAccelerationAxis.Value = moto.customAccelerationAxis;
        float lean = moto.customLeanAxis.Value;
        moto.customLeanAxis.Value = lean + (Horizontal - lean) * k;
        float steer = moto.customSteerAxis;
        moto.customSteerAxis = steer + (Horizontal - steer) * k;
        moto.wheelieInput = Vertical < -0.5f;
        moto.stoppieInput = Vertical > 0.5f;
    }

    private void ButtonStep(MotoController moto)
    {
        int steerSum = Output(left) + Output(right);
        int driveSum = Output(forward) + Output(wheelie1) + Output(stoppie) + Output(backward);
        var controls = moto.steerControls;
        MobileInput(steerSum, ref moto.customSteerAxis, controls.X, controls.Y, false);
        moto.customAccelerationAxis = 2 * driveSum;
        float lean = moto.customLeanAxis.Value;
        MobileInput(steerSum, ref lean, controls.X, controls.Y, false);
        moto.rawCustomAccelerationAxis.Value = 2 * driveSum;
        moto.wheelieInput = Output(wheelie) != 0;
        moto.stoppieInput = Output(stoppie) != 0;
        moto.customLeanAxis.Value = lean;
    }

    private float Horizontal => _handsOff ? 0f : joystick?.Horizontal ?? 0f;

    private float Vertical => _handsOff ? 0f : joystick?.Vertical ?? 0f;

    private int Output(MobileButtonHandler? button) => _handsOff ? 0 : button?.buttonPressed ?? 0;

    private MobileButtonHandler? TaggedButton(string tag)
    {
        // Hidden buttons count too: the joystick layout hides left and right before later bikes are created.
        var found = World.FindWithTag(tag);
        if (found == null)
        {
            foreach (var o in World.AllObjects)
            {
                if (o.Tag == tag && !o.IsDestroyed)
                {
                    found = o;
                    break;
                }
            }
        }
        return found?.GetComponent<MobileButtonHandler>();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (forward, nameof(forward)),
        (wheelie, nameof(wheelie)),
        (wheelie1, nameof(wheelie1)),
        (stoppie, nameof(stoppie)));
}
