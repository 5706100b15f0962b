using System.Collections;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Controls;
using Empinada.Game.Economy;
using Empinada.Game.Features;

namespace Empinada.Game.Bike;

/// <summary>Whether the rider is on the bike or has been thrown off, decided by the owner and carried out on every peer.</summary>
/// <remarks>The owner throws the rider off on too much pitch, an abrupt change of speed between frames or a fast spin;
/// every peer reacts to the change once: controller off, a local ragdoll, a loose bag, the camera on the ragdoll.</remarks>
public sealed class MotoStatus : NetworkedComponent, ITemplateChecked, IRiderStatus
{
    /// <summary>Seconds between a crash seen by a peer and its controller going off, where the toggle routine is used.</summary>
    public const float ToggleDelay = 0.25f;

    /// <summary>Seconds after getting back on during which no crash is declared.</summary>
    public const float GracePeriod = 5f;

    /// <summary>Seconds of grace after a move the game makes to the bike, long enough for the bike to settle where it was put.</summary>
    public const float MoveGrace = 0.5f;

    /// <summary>The child of a physics wheel holding its flat rim colliders, which stand in for the sphere while the rider is off.</summary>
    public const string RiderlessRimName = "Aro Caida";

    /// <summary>Whether the rider starts on the bike; read once by the rider animation at its start-up.</summary>
    public bool onBike = true;

    /// <summary>The rider is thrown off (written by the owner).</summary>
    public readonly ReplicatedValue<bool> dislodged = new();

    /// <summary>The largest change of speed between two frame steps, in m/s, that does not throw the rider.</summary>
    public float impactThreshold;

    /// <summary>The largest rotation rate of the bike, in degrees per second, that does not throw the rider.</summary>
    public float angularThreshold;

    /// <summary>The thrown rider's ragdoll template.</summary>
    public ObjectTemplate? RagdollTemplate;

    /// <summary>The ragdoll created on this peer for the thrown rider, or null.</summary>
    public SceneObject? instantiatedRagdoll;

    /// <summary>The value of <see cref="dislodged"/> seen at the previous frame step on this peer.</summary>
    public bool prevDislodged;

    /// <summary>Extra colliders, active only while the rider is off, that lay the bike on its side.</summary>
    public SceneObject? inactiveColliders;

    /// <summary>The bike controller on this object, found at start-up.</summary>
    public MotoController? motoController;

    /// <summary>The loose delivery bag template, dropped when a rider on a delivery is thrown off.</summary>
    public ObjectTemplate? BagTemplate;

    /// <summary>The loose bag created on this peer, or null.</summary>
    public SceneObject? InstantiatedBag;

    /// <summary>The chassis body on this object, found at start-up.</summary>
    public Rigidbody? rb;

    /// <summary>The speed seen at the previous frame step on which the checks ran.</summary>
    public float lastSpeed;

    /// <summary>The bike's rotation at the previous frame step on which the checks ran, or null.</summary>
    public Quaternion? lastV;

    /// <summary>Seconds of grace left during which no crash is declared.</summary>
    public float safeTime;

    /// <summary>The pitch angle in degrees beyond which the rider is thrown off.</summary>
    public float AngleLimit = 87f;

    /// <summary>The bike's present pitch angle in degrees.</summary>
    public float wheelieAngle;

    /// <summary>The delivery controller on this object, found at start-up.</summary>
    public DeliveryController? d;

    private readonly RagdollCamera _camera = new();
    private int _immediateSwitches;
    private MotoAnimController? _rider;

    /// <inheritdoc />
    public bool IsDislodged => dislodged.Value;

    /// <inheritdoc />
    public SceneObject? Ragdoll => instantiatedRagdoll;

    /// <summary>Forgives a move the game made to the bike (put somewhere, frozen, given back its speed): the checks take the bike
    /// as it is from now on as their starting point and declare nothing for <see cref="MoveGrace"/> seconds.</summary>
    public void Forgive()
    {
        safeTime = MathF.Max(safeTime, MoveGrace);
        lastV = null;
    }

    /// <summary>Waits <see cref="ToggleDelay"/> seconds, then switches the bike controller on or off.</summary>
    public IEnumerator MotocontrollerToggle(bool toggle)
    {
        int switches = _immediateSwitches;
        yield return new WaitSeconds(ToggleDelay);
        // A switch made at once since this routine started is the newer decision.
        if (switches == _immediateSwitches && motoController != null)
            motoController.Enabled = toggle;
    }

    protected override void OnStart()
    {
        motoController = GetComponent<MotoController>();
        rb = GetComponent<Rigidbody>();
        // A peer that joins while the rider is off plays the crash out at its first frame step, so it sees the ragdoll too.
        prevDislodged = false;
        d = GetComponent<DeliveryController>();
        _rider = GetComponentInChildren<MotoAnimController>(includeInactive: true);
    }

    protected override void FrameStep()
    {
        float h = Time.DeltaTime;
        if (dislodged.Value != prevDislodged)
        {
            if (dislodged.Value)
                ThrownOff();
            else
                BackOn();
        }
        prevDislodged = dislodged.Value;
        wheelieAngle = Quat.PitchAngle(Transform.Forward);
        if (!BikeOwnership.IsLocal(this) || dislodged.Value || rb == null)
            return;

        float speed = rb.Velocity.Length();
        var q = Transform.Rotation;
        // A bike the game holds still is not riding: nothing it does then is the rider's crash.
        if (safeTime > 0f || motoController is { IsFrozen: true })
        {
            lastSpeed = speed;
            safeTime = MathF.Max(0f, safeTime - h);
            lastV = q;
            return;
        }
        float change = MathF.Abs(lastSpeed - speed);
        if (wheelieAngle > AngleLimit || change > impactThreshold)
        {
            Crash(wheelieAngle > AngleLimit ? $"pitch {wheelieAngle:F1}° over {AngleLimit}°" : $"speed change {change:F2} m/s over {impactThreshold}");
            return;
        }
        lastSpeed = speed;
        float rate = lastV is { } previous && h > 0f ? Quat.Angle(q, previous) / h : 0f;
        if (rate > angularThreshold)
        {
            Crash($"turning {rate:F0}°/s over {angularThreshold}");
            return;
        }
        lastV = q;
    }

    protected override void OnDestroyed()
    {
        DestroyLocal(ref instantiatedRagdoll);
        DestroyLocal(ref InstantiatedBag);
    }

    private void Crash(string cause)
    {
        Log.Info($"{this}: rider thrown off ({cause}).");
        dislodged.Value = true;
        lastV = null;
    }

    private void ThrownOff()
    {
        bool local = BikeOwnership.IsLocal(this);
        if (inactiveColliders != null && local)
        {
            SetWheelColliders(false);
            BikeVisibility.SetActive(inactiveColliders, true);
            SwitchControllerNow(false);
        }
        else
            StartRoutine(MotocontrollerToggle(false));

        if (local)
            SetCenterOfMass(GetComponent<BoxCollider>()?.Center, "the chassis has no box collider");

        if (RagdollTemplate == null)
            Log.Error($"{this}: no ragdoll template to throw the rider into.");
        else
        {
            instantiatedRagdoll = World.Instantiate(RagdollTemplate, Transform.Position, Transform.Rotation);
            if (instantiatedRagdoll.GetComponent<MotoRagdollJointImitation>() is { } imitation)
                imitation.OwnerClientId = OwnerClientId;
        }

        if (d is { isOnDelivery.Value: true })
            DropBag(d);

        if (local && instantiatedRagdoll != null)
        {
            instantiatedRagdoll.GetComponent<CameraHolder>()?.camera?.SetActive(true);
            if (Switcher() is { } switcher)
            {
                if (switcher.isCamera1Active)
                {
                    if (instantiatedRagdoll.Transform.ChildCount > 0)
                        _camera.Follow(switcher, instantiatedRagdoll.Transform.GetChild(0));
                }
                else
                    switcher.camera2?.SceneObject.SetActive(false);
            }
        }
        // A rider on the ground strikes no pose.
        if (local && GetComponentInChildren<TricksController>(includeInactive: true) is { } tricks)
            tricks.Active.Value = TricksController.None;
    }

    private void BackOn()
    {
        if (BikeOwnership.IsLocal(this) && motoController != null)
            GetBackOnLift.Lift(motoController);
        if (inactiveColliders != null)
        {
            SetWheelColliders(true);
            BikeVisibility.SetActive(inactiveColliders, false);
            SwitchControllerNow(true);
        }
        else
            StartRoutine(MotocontrollerToggle(true));

        SetCenterOfMass(motoController?.centerOfMassOffset, "there is no bike controller");

        DestroyLocal(ref instantiatedRagdoll);
        safeTime = GracePeriod;
        lastSpeed = 0f;
        lastV = null;

        if (d is { isOnDelivery.Value: true })
        {
            BikeVisibility.SetActive(d.bag, true);
            DestroyLocal(ref InstantiatedBag);
        }

        if (BikeOwnership.IsLocal(this) && Switcher() is { } switcher)
        {
            if (switcher.isCamera1Active)
                _camera.Return(switcher, SceneObject);
            else
                switcher.camera2?.SceneObject.SetActive(true);
        }
    }

    private void DropBag(DeliveryController delivery)
    {
        var carried = delivery.bag;
        BikeVisibility.SetActive(carried, false);
        if (BagTemplate == null)
        {
            Log.Error($"{this}: no loose bag template to drop.");
            return;
        }
        var at = carried?.Transform ?? Transform;
        InstantiatedBag = World.Instantiate(BagTemplate, at.Position, at.Rotation);
        if (InstantiatedBag.GetComponent<Rigidbody>() is { } body)
            body.Velocity = _rider?.BikeVelocity ?? rb?.Velocity ?? Vector3.Zero;
    }

    private void SwitchControllerNow(bool on)
    {
        _immediateSwitches++;
        if (motoController != null)
            motoController.Enabled = on;
    }

    private void SetWheelColliders(bool on)
    {
        var geometry = motoController?.motoGeometry;
        foreach (var (wheel, name) in new[] { (geometry?.fPhysicsWheel, "front"), (geometry?.rPhysicsWheel, "rear") })
        {
            wheel?.Transform.Find(RiderlessRimName)?.SceneObject.SetActive(!on);
            if (wheel?.GetComponent<SphereCollider>() is { } sphere)
                sphere.Enabled = on;
            else
                Log.Error($"{this}: the {name} physics wheel has no sphere collider to switch {(on ? "on" : "off")}.");
        }
    }

    private void SetCenterOfMass(Vector3? centre, string missing)
    {
        if (rb != null && centre is { } c)
            rb.CenterOfMass = c;
        else
            Log.Error($"{this}: cannot set the centre of mass: {(rb == null ? "no chassis body" : missing)}.");
    }

    private TrocarCamera? Switcher() => Transform.Find(TrocarCamera.ObjectName)?.SceneObject.GetComponent<TrocarCamera>();

    private void DestroyLocal(ref SceneObject? local)
    {
        if (local is { IsDestroyed: false })
            Destroy(local);
        local = null;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (RagdollTemplate, nameof(RagdollTemplate)),
        (inactiveColliders, nameof(inactiveColliders)),
        (BagTemplate, nameof(BagTemplate)));
}
