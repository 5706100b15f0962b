using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Controls;

namespace Empinada.Game.UI.Photo;

/// <summary>Photo mode's free camera: on its own object, inactive while riding, with a character mover and the camera as its first
/// child. Switching it on freezes the local bike, hides the drive controls and the riding camera and shows the flying controls;
/// switching it off gives every one of them back.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The game's own component name, kept as the scenes know it")]
public sealed class cameraPrint : Component, ITemplateChecked
{
    /// <summary>The tag of in-riding buttons that photo mode keeps hidden.</summary>
    public const string InBikeButtonsTag = "botoesDentroMoto";

    /// <summary>How high over the bike the camera starts.</summary>
    public const float StartHeight = 10f;

    public CharacterMover? controller;
    public float velocity = 4f;
    public FloatingJoystick? controllerJoystick;
    public FloatingJoystick? cameraJoystick;
    public float rotationX;
    public float rotationY;
    public List<SceneObject> controllerGame = [];
    public List<SceneObject> hide = [];
    public List<SceneObject> forActive = [];
    public List<SceneObject> upAndDown = [];
    public float vertical;
    public SceneObject? mainCamera;
    public SceneObject? personagemClone;

    /// <summary>The pose cycle, put back to the normal pose on leaving so the rider rides on as before.</summary>
    public changePosePrint? poses;

    /// <summary>The rider this photo session hid, shown again on leaving.</summary>
    private SceneObject? _hiddenRider;

    /// <summary>The frozen bike and how it was riding when photo mode froze it, given back on leaving.</summary>
    private (MotoController Bike, BikeSnapshot Ride)? _frozen;

    /// <summary>True while photo mode is on.</summary>
    public bool IsOn => SceneObject.ActiveSelf;

    protected override void OnCreate() => controller ??= GetComponent<CharacterMover>();

    // Photo mode that goes away with its scene gives the drive controls back with it.
    protected override void OnDestroyed() => DriveCapture.Of(World).GiveBack(this);

    /// <summary>Turns photo mode on or off.</summary>
    public void activate()
    {
        bool wasOn = SceneObject.ActiveSelf;
        SceneObject.SetActive(!wasOn);
        if (wasOn)
            Release();
        else if (MotoController.GetOwner(World) is { } bike)
        {
            // The keys fly the camera now; the hidden controls would otherwise keep steering the bike as they were left.
            DriveCapture.Of(World).Take(this);
            _frozen = (bike, BikeSnapshot.Take(bike));
            bike.FreezeAll(true);
            PlaceOver(bike.Transform.Position);
        }
        foreach (var o in controllerGame)
            o.SetActive(wasOn);
        if (mainCamera != null)
        {
            if (!wasOn)
                MatchRidingCamera();
            mainCamera.SetActive(wasOn);
        }
        hide = World.FindAllWithTag(InBikeButtonsTag);
        if (wasOn)
        {
            foreach (var o in forActive)
                o.SetActive(true);
            forActive.Clear();
        }
        else
        {
            forActive = [.. hide];
            foreach (var o in hide)
                o.SetActive(false);
        }
        foreach (var o in upAndDown)
            o.SetActive(!wasOn);
        if (personagemClone != null)
            personagemClone.SetActive(wasOn);
        else
            Log.Warning("personagemClone não foi instanciado.");
        if (wasOn)
            Leave();
        Log.Info(wasOn ? "Modo foto desligado" : "Modo foto ligado");
    }

    /// <summary>The up and down buttons' press (±1) and release (0).</summary>
    public void setVertical(float vertical) => this.vertical = vertical;

    /// <summary>Shows or hides the local rider.</summary>
    public void ToggleCharacterMoto()
    {
        var rider = LocalRider();
        if (rider == null)
        {
            Log.Warning("Não foi encontrado um personagemMoto com a tag especificada.");
            return;
        }
        bool show = !rider.ActiveSelf;
        rider.SetActive(show);
        _hiddenRider = show ? null : rider;
    }

    protected override void FrameStep()
    {
        hide = World.FindAllWithTag(InBikeButtonsTag);
        foreach (var o in hide)
            o.SetActive(false);
        var view = CameraTransform;
        if (view == null)
            return;
        var forward = Flat(view.Forward);
        var right = Flat(view.Right);
        var move = controllerJoystick?.Direction ?? Vector2.Zero;
        var step = (forward * move.Y + right * move.X + Vector3.UnitY * vertical) * Time.DeltaTime * velocity;
        if (controller != null)
            controller.Move(step);
        else
            Transform.Position += step;
        var look = cameraJoystick?.Direction ?? Vector2.Zero;
        rotationX += 2f * look.Y;
        rotationY += 2f * look.X;
        view.LocalRotation = Quat.Euler(-rotationX, rotationY, 0f);
    }

    /// <summary>Turns the view by a mouse or stick movement on top of the look joystick, in degrees.</summary>
    public void Look(float pitchUp, float yawRight)
    {
        rotationX += pitchUp;
        rotationY += yawRight;
    }

    /// <summary>The camera itself: the first child.</summary>
    public Transform? CameraTransform => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private void PlaceOver(Vector3 bike)
    {
        var target = bike + new Vector3(0f, StartHeight, 0f);
        Transform.Position = target;
    }

    // The free camera sees as far as the riding one, so the render distance holds in photo mode too.
    private void MatchRidingCamera()
    {
        var riding = mainCamera?.GetComponent<Camera>();
        var own = CameraTransform?.SceneObject.GetComponent<Camera>();
        if (riding != null && own != null)
        {
            own.FarClip = riding.FarClip;
            own.FieldOfView = riding.FieldOfView;
        }
    }

    /// <summary>Lets the frozen bike go as it was riding when photo mode began; the stop and the restart are no crash.</summary>
    private void Release()
    {
        DriveCapture.Of(World).GiveBack(this);
        if (_frozen is not { } frozen)
            return;
        _frozen = null;
        if (frozen.Bike.IsDestroyed)
            return;
        frozen.Bike.FreezeAll(false);
        frozen.Ride.Restore();
        frozen.Bike.GetComponent<MotoStatus>()?.Forgive();
    }

    private void Leave()
    {
        vertical = 0f;
        poses?.ResetPose();
        if (_hiddenRider is { IsDestroyed: false })
            _hiddenRider.SetActive(true);
        _hiddenRider = null;
    }

    /// <summary>The local bike's rider, shown or hidden; the first rider in the scene when there is no local bike.</summary>
    private SceneObject? LocalRider()
    {
        if (_hiddenRider is { IsDestroyed: false })
            return _hiddenRider;
        var bike = MotoController.GetOwner(World);
        var rider = bike?.Transform.Find(RiderBuilder.RiderName)?.SceneObject;
        return rider is { Tag: RiderBuilder.RiderTag } ? rider : World.FindWithTag(RiderBuilder.RiderTag);
    }

    private static Vector3 Flat(Vector3 direction)
    {
        var flat = direction with { Y = 0f };
        float length = flat.Length();
        return length <= 0.00001f ? Vector3.Zero : flat / length;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((controllerJoystick, nameof(controllerJoystick)), (cameraJoystick, nameof(cameraJoystick)),
        (controllerGame, nameof(controllerGame)), (upAndDown, nameof(upAndDown)), (mainCamera, nameof(mainCamera)));
}
