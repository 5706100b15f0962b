using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>The bike's camera switcher: cycles the free-look rigs, then the camera fixed to the bike, whose pitch follows the wheelie.</summary>
public sealed class TrocarCamera : Component, ITemplateChecked
{
    public const string ObjectName = "Canvas CAMERA";
    public const string RiderTag = "personagemMoto";
    public const int LivePriority = 10;

    public FreeLookRig[] cameras = [];
    public Camera? camera1;
    public Camera? camera2;
    public float angle = 10f;
    public MotoController? mt;
    public int currentActiveCameraIndex;
    public bool isCamera1Active = true;

    // Start-up, not the earliest hook: the bike controller sets the world's owner in its own start-up.
    protected override void OnStart()
    {
        camera1 = Camera.Main(World);
        mt = MotoController.GetOwner(World);
        // Only the rider's own bike takes over the view; a copy arriving from another peer must not reset it.
        if (!OnLocalBike)
            return;
        camera1?.SceneObject.SetActive(true);
        camera2?.SceneObject.SetActive(false);
    }

    /// <summary>The camera button: the next rig, then camera 2, then back to the first rig. Refused while the rider is off the bike.</summary>
    public void SwitchCamera()
    {
        var rider = Rider();
        if (rider == null || !rider.ActiveInHierarchy)
            return;
        if (Transform.Parent?.SceneObject.GetComponent<IRiderStatus>() is { IsDislodged: true })
            return;
        int i = currentActiveCameraIndex;
        int n = cameras.Length;
        if (i < n && i == n - 1)
        {
            camera1?.SceneObject.SetActive(false);
            camera2?.SceneObject.SetActive(true);
            isCamera1Active = false;
            i = n;
        }
        else if (i < n - 1)
        {
            cameras[i].Priority = 0;
            i++;
            SetActiveCamera(i);
        }
        else
        {
            camera2?.SceneObject.SetActive(false);
            camera1?.SceneObject.SetActive(true);
            isCamera1Active = true;
            i = 0;
            SetActiveCamera(0);
        }
        currentActiveCameraIndex = i;
    }

    /// <summary>Makes <c>cameras[index]</c> the live rig: priority 10 for it, 0 for every other.</summary>
    public void SetActiveCamera(int index)
    {
        for (int k = 0; k < cameras.Length; k++)
            cameras[k].Priority = k == index ? LivePriority : 0;
    }

    protected override void FrameStep()
    {
        if (camera2 == null)
            return;
        var owner = MotoController.GetOwner(World);
        float target = angle;
        if (owner is { isOnWheelie: true } && mt is { IsDestroyed: false })
            target = Pitch(mt.Transform.Rotation) - 20f;
        var t = camera2.Transform;
        t.LocalRotation = Quaternion.Lerp(t.LocalRotation, Quat.AngleAxis(target, Vector3.UnitX), 5f * Time.DeltaTime);
    }

    /// <summary>The unsigned angle in degrees between a rotation's forward direction and the forward of its yaw alone; 0 when they cannot be compared.</summary>
    public static float Pitch(Quaternion rotation)
    {
        var forward = Quat.Rotate(rotation, Vector3.UnitZ);
        float yaw = Quat.ToEuler(rotation).Y;
        var flat = Quat.Rotate(Quat.Euler(0f, yaw, 0f), Vector3.UnitZ);
        float lengths = forward.Length() * flat.Length();
        if (lengths < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(forward, flat) / lengths, -1f, 1f)) * Quat.Rad2Deg;
    }

    private bool OnLocalBike => GetComponentInParent<MotoController>(true) is not { } bike || bike.IsLocalBike;

    // The rider of this bike first: with several bikes in the room the first rider in the scene may be someone else's.
    private SceneObject? Rider() => FindTagged(Transform.Root, RiderTag) ?? World.FindWithTag(RiderTag);

    private static SceneObject? FindTagged(Transform t, string tag)
    {
        if (t.SceneObject.Tag == tag && !t.SceneObject.IsDestroyed)
            return t.SceneObject;
        foreach (var child in t.Children)
        {
            if (FindTagged(child, tag) is { } found)
                return found;
        }
        return null;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((cameras, nameof(cameras)), (camera2, nameof(camera2)));
}
